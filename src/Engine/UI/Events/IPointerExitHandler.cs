namespace EightBall.Engine.UI.Events;

/// <summary>Told when the pointer left the element.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
