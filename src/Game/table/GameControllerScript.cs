using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The table's head-up display as table play uses it: which turn clock runs and the message bubble.
/// The clock rings, avatars and the bubble's timing come with the HUD itself; here the clock only
/// restarts and the bubble text is kept and logged.
/// </summary>
public sealed class GameControllerScript : Component
{
    public const string YourTurnText = "It's your turn";
    public const string TurnSuffix = " turn";

    /// <summary>The running clock: 1 this device's player (player 1 on one device), 2 the opponent.</summary>
    public int currentImage = 1;

    private readonly List<string> shown = [];

    public string? BubbleText { get; private set; }

    /// <summary>Every text the bubble was asked to show, in order.</summary>
    public IReadOnlyList<string> Messages => shown;
    public bool BubbleShown { get; private set; }

    public void resetTimers(int currentTimer, bool showMessageBool)
    {
        currentImage = currentTimer;
        var gm = GameManager.Instance;
        if (gm.offlineMode && showMessageBool)
            showMessage((currentTimer == 2 ? "Player 2" : "Player 1") + TurnSuffix);
        else if (!gm.offlineMode && currentTimer == 1 && showMessageBool)
            showMessage(YourTurnText);
        gm.stopTimer = false;
    }

    public void showMessage(string message)
    {
        BubbleText = message;
        BubbleShown = true;
        shown.Add(message);
        Log.Info("Bubble: " + message);
    }

    public void hideBubble() => BubbleShown = false;
}
