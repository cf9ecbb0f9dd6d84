namespace EightBall.Engine.UI.Events;

/// <summary>Told when the pointer moved onto the element.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
