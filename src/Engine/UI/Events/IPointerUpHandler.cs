namespace EightBall.Engine.UI.Events;

/// <summary>Told when the pointer that went down on the element came up, wherever it is now.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
