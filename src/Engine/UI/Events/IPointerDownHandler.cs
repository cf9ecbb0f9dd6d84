namespace EightBall.Engine.UI.Events;

/// <summary>Told when the primary pointer went down on the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
