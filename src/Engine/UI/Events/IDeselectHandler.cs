namespace EightBall.Engine.UI.Events;

/// <summary>Told when the element stopped being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect(BaseEventData eventData);
}
