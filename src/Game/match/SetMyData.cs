using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Match;

/// <summary>
/// The matchmaking screen's starter: every match start (random or with a friend) puts the player's
/// name on the screen, resets the screen for a new search and shows or hides its back button.
/// </summary>
public sealed class SetMyData : Component, IMatchPlayerStarter
{
    public GameObject? username;
    public GameObject? controlAvatars;
    public GameObject? backButton;

    public void MatchPlayer()
    {
        if (username?.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            label.Content = StaticStrings.StripEmoji(GameManager.Instance.nameMy) ?? "";
        controlAvatars?.GetComponent<ControlAvatars>()?.ResetG();
    }

    public void SetBackButton(bool show) => backButton?.SetActive(show);
}
