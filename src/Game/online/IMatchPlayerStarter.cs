namespace EightBall.Game.Online;

/// <summary>
/// What the login-screen manager asks of the matchmaking starter on the menu's matchmaking object
/// when it starts a random match: show the matchmaking screen with the player's data, and its back button.
/// </summary>
public interface IMatchPlayerStarter
{
    void MatchPlayer();

    void SetBackButton(bool show);
}
