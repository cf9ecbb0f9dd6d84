namespace EightBall.Engine.UI.Events;

/// <summary>Told when the held pointer moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
