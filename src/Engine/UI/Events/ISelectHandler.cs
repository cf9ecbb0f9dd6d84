namespace EightBall.Engine.UI.Events;

/// <summary>Told when the element became the selected (focused) one.</summary>
public interface ISelectHandler
{
    void OnSelect(BaseEventData eventData);
}
