using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Menus;

// The menu's links to the online side: quick games, the friends list, the coin labels and logout.
public sealed partial class InitMenuScript
{
    /// <summary>A random online match on the table and fee already in the game state.</summary>
    public void StartQuickGame() => FacebookManager.Current?.StartRandomGame();

    public void StartQuickGameTableNumer(int tableNumer, int fee)
    {
        GameManager.Instance.payoutCoins = fee;
        GameManager.Instance.tableNumber = tableNumer;
        StartQuickGame();
    }

    /// <summary>Asks the online core for the friends list, which it hands to the friends screen.</summary>
    public void ShowFacebookFriends() => (GameManager.Instance.playfabManager as IFriendsListSource)?.GetPlayfabFriends();

    /// <summary>
    /// Logs the player out: the online core (and with it the connection) and the login manager go at
    /// once, every preference is deleted, the session is forgotten in memory too, the match state is
    /// reset, and the login scene comes back.
    /// </summary>
    public void SwitchUser()
    {
        var gm = GameManager.Instance;
        SessionLogout.Send();
        DestroyNow(gm.playfabManager);
        DestroyNow(gm.facebookManager);
        DestroyNow(gm.connectionLost);
        gm.avatarMy = null;
        PlayerPrefs.DeleteAll();
        if (SessionManager.HostRuntime is not null) SessionManager.Instance.ClearSession();
        gm.ResetAllData();
        gm.coinsCount = 0;
        gm.nameMy = null;
        gm.playerEmail = "";
        gm.ownedCues = "'0'";
        gm.ownedChats = "";
        gm.friendsStatuses.Clear();
        gm.friendsIDForStatus.Clear();
        StartSwapScene(LoginSceneName);
    }

    private static Component? FriendsListOf(GameObject? obj) =>
        obj?.Components.FirstOrDefault(c => c is IFriendsListScreen);

    private static void RefreshCoinLabels()
    {
        OnlineCore.Forwarders.UpdateCoinsTextMenu();
        OnlineCore.Forwarders.UpdateCoinsTextShop();
    }
}
