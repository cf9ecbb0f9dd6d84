namespace EightBall.Engine.UI.Events;

/// <summary>Told when the dragged pointer came up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
