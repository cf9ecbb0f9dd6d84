using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The spin control as table play uses it: back to no spin at each turn start, and the opponent's
/// marker on the watcher. The panel and its dot come with the control itself.
/// </summary>
public sealed class SpinController : Component
{
    public CueController? cueControllerScript;

    /// <summary>The indicator's local position last received from the opponent.</summary>
    public Vector3 OpponentIndicator { get; private set; }

    public void resetPositions()
    {
        OpponentIndicator = Vector3.Zero;
        var cue = cueControllerScript ?? Runtime.FindObjectOfType<CueController>();
        if (cue is not null) cue.trickShotAdd = Vector3.Zero;
    }

    public void changePositionOpponent(Vector3 position) => OpponentIndicator = position;
}
