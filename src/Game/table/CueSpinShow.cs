/*
 * Opens the spin panel on a tap: Start looks up the panel and the controller on the object named
 * WhiteBall, and OnPointerClick checks the turn first.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.UI.Events;

namespace EightBall.Game.Table;

/// <summary>A tap target that opens the spin panel, for the shooter before the shot only.</summary>
public sealed class CueSpinShow : Component, IPointerClickHandler
{
    public SpinController? spinControllerScript;
    public CueController? cueControllerScript;

    protected override void Start()
    {
        spinControllerScript = Runtime.FindObjectOfType<SpinController>();
        cueControllerScript = Runtime.Find("WhiteBall")?.GetComponent<CueController>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (spinControllerScript is null || cueControllerScript is null) return;
        // Read at each tap, because isServer changes with the turn; a watching device ignores the
        // tap.
        if (!cueControllerScript.isServer || cueControllerScript.shotMyTurnDone) return;
        spinControllerScript.showController();
    }
}
