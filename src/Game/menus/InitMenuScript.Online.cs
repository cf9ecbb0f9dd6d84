using EightBall.Engine.Scenes;

namespace EightBall.Game.Menus;

// The menu's links to the online side: the friends list, the coin labels and logout.
public sealed partial class InitMenuScript
{
    private static Component? FriendsListOf(GameObject? obj) => null;

    private static void RefreshCoinLabels() { }
}
