namespace EightBall.Game.Backend;

/// <summary>The menu's profile panel, refreshed once "Menu" has loaded after a login.</summary>
public interface IPlayerProfilePanel
{
    void RefreshPlayerUI();
}
