namespace EightBall.Engine.UI.Events;

/// <summary>Told when once a frame while the element is selected (keys and typed text).</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
