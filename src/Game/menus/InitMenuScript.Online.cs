using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Game.Menus;

// The menu's links to the online side: quick games, the friends list, the coin labels and logout.
public sealed partial class InitMenuScript
{
    public void StartQuickGame() { }

    public void StartQuickGameTableNumer(int tableNumer, int fee)
    {
        GameManager.Instance.payoutCoins = fee;
        GameManager.Instance.tableNumber = tableNumer;
        StartQuickGame();
    }

    public void ShowFacebookFriends() { }

    /// <summary>Logs the player out: the online managers go, every preference is deleted, the match state is reset.</summary>
    public void SwitchUser()
    {
        var gm = GameManager.Instance;
        DestroyNow(gm.playfabManager);
        DestroyNow(gm.facebookManager);
        DestroyNow(gm.connectionLost);
        gm.avatarMy = null;
        PlayerPrefs.DeleteAll();
        gm.ResetAllData();
        gm.coinsCount = 0;
        StartSwapScene(LoginSceneName);
    }

    private static Component? FriendsListOf(GameObject? obj) => null;

    private static void RefreshCoinLabels() { }
}
