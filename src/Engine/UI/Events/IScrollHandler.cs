namespace EightBall.Engine.UI.Events;

/// <summary>Told when the wheel turned over the element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
