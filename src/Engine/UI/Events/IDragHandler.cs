namespace EightBall.Engine.UI.Events;

/// <summary>Told when the dragged pointer moved (sent to the element the drag began on).</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
