namespace EightBall.Engine.UI.Events;

/// <summary>Told when the pointer went down and came up on the element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
