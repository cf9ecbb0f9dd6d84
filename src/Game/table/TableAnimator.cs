using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The named animation states of a table widget (power bar, banner, pocket markers). It records the
/// state last asked for; the widgets' own animations read it.
/// </summary>
public sealed class TableAnimator : Component
{
    public string? CurrentState { get; private set; }

    public void Play(string state)
    {
        CurrentState = state;
        Log.Debug($"{GameObject.Name}: animation {state}");
    }
}
