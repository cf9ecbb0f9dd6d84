using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>
/// The winner screen: the prize and the stakes, the match record posted by the winner's device
/// (once per visit), the rematch button hidden when no rematch is possible, and the way back to
/// the menu, which leaves the room and resets the match state.
/// </summary>
public sealed class WinnerControllerScript : Component
{
    public const string SceneName = "WinnerScene";
    public const string MenuSceneName = "Menu";

    public GameObject? rematchButton;
    public Text? prizeText;
    public Text? animatedPrizeText;
    public Text? animatedOpponentText;
    public int prize;
    public int animatedCoins;

    /// <summary>The copy at the table: it only writes the table's prize label when the match starts.</summary>
    public bool isGameScene;

    /// <summary>What the table's copy shows as the prize of a match on one device.</summary>
    public string prizeRenderText = "";

    /// <summary>Whether this visit has posted the match record (a loser's never does).</summary>
    public bool RecordPosted { get; private set; }

    private bool left;

    private static GameManager Gm => GameManager.Instance;

    protected override void Start() => StartCoroutine(StartScreen());

    private IEnumerator StartScreen()
    {
        animatedCoins = 0;
        var gm = Gm;
        if (isGameScene)
        {
            if (prizeText is null) Log.Error("PrizeText object not found!");
            else prizeText.Content = gm.offlineMode ? prizeRenderText : gm.payoutCoins.ToString(CultureInfo.InvariantCulture);
            if (gm.playerDisconnected) gm.playerDisconnected = false;
            yield return new WaitForSeconds(0.1f);
            yield break;
        }
        if (gm.playerDisconnected)
        {
            gm.playerDisconnected = false;
            rematchButton?.SetActive(false);
        }
        if (gm.playfabManager is PlayFabManager { IsAlive: true } core) core.Client.KeepAliveInBackground = 0;
        if (gm.coinsCount < gm.payoutCoins) rematchButton?.SetActive(false);
        // A device that saw both outcomes (both ends arriving in one frame) claims no win.
        if (gm.iWon && !gm.iLost)
        {
            if (MatchPrize.TryPrize(gm.payoutCoins, out prize))
            {
                PostRecordOnce(gm.payoutCoins, prize);
                Log.Info("Coins after tax: " + prize.ToString(CultureInfo.InvariantCulture));
            }
            else Log.Error($"The fee {gm.payoutCoins} has no prize that fits a wallet; no record is posted.");
            var update = UpdatePrizeText(prize);
            while (update.MoveNext()) yield return update.Current;
        }
        else if (prizeText is not null) prizeText.Content = "0";
        if (animatedOpponentText is not null && animatedPrizeText is not null)
        {
            animatedCoins = gm.payoutCoins;
            animatedPrizeText.Content = animatedCoins.ToString(CultureInfo.InvariantCulture);
            animatedOpponentText.Content = animatedCoins.ToString(CultureInfo.InvariantCulture);
        }
        else Log.Error("Pls assign the animatedTextFields");
        yield return new WaitForSeconds(0.1f);
    }

    private void PostRecordOnce(int fee, int payout)
    {
        if (RecordPosted) return;
        RecordPosted = true;
        MatchService.RecordMatch(fee, payout, _ => { });
    }

    public IEnumerator UpdatePrizeText(int prizeCoins)
    {
        if (prizeText is not null) prizeText.Content = CoinText.CompactCoinText(prizeCoins);
        yield break;
    }

    /// <summary>The back-to-menu button.</summary>
    public void LoadMenuScene()
    {
        if (left) return;
        left = true;
        var gm = Gm;
        if (!gm.offlineMode && gm.playfabManager is PlayFabManager { IsAlive: true } core && core.Client.InRoom)
            core.Client.RaiseEvent(CustomPhotonEventCodes.WinnerScreenLeft, WireValue.Of(1));
        gm.cueController?.RemoveOnEventCall();
        MatchExit.LeaveRoomAndReset();
        StartCoroutine(LoadMenuAndRefreshUI());
    }

    public IEnumerator LoadMenuAndRefreshUI()
    {
        Runtime.Scenes.LoadSceneAsync(MenuSceneName);
        yield break;
    }
}
