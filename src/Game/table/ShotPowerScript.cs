using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The power bar as table play uses it: shown and hidden through its animation states. The knob and
/// its pull come with the bar itself; it arms a shot through <see cref="CueController.ArmShot(int)"/>.
/// </summary>
public sealed class ShotPowerScript : Component
{
    public const string ShownState = "MakeVisible";
    public const string HiddenState = "ShotPowerAnimation";

    public CueController? cueScript;
    public TableAnimator? anim;

    public bool IsShown => anim?.CurrentState == ShownState;

    protected override void Awake() => anim ??= GetComponent<TableAnimator>() ?? AddComponent<TableAnimator>();

    public void Play(string state) => anim?.Play(state);

    /// <summary>Knob and stick back to rest; the bar itself owns the knob.</summary>
    public void resetCue() { }
}
