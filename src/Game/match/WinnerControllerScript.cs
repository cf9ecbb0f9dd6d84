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

    public const string RecordRefusedText = "Match not recorded";

    /// <summary>A loser's balance moves when the winner's record is settled: it is asked again this often, this many times.</summary>
    public const float SettlementPollSeconds = 1f;
    public const int SettlementPolls = 10;

    public GameObject? rematchButton;
    public Text? prizeText;

    /// <summary>Says that the services refused the record; hidden otherwise.</summary>
    public Text? recordStatusText;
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

    /// <summary>The services' answer to this device's record: null while none was posted or none has come.</summary>
    public bool? RecordAccepted { get; private set; }

    /// <summary>
    /// Whether this player can pay the next match's fee from the balance after the settlement; null
    /// until that balance is known. The rematch is offered only when it is true.
    /// </summary>
    public bool? CanPayRematch { get; private set; }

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
        var rematchPossible = true;
        if (gm.playerDisconnected)
        {
            gm.playerDisconnected = false;
            rematchPossible = false;
        }
        // the rematch waits for the balance the settlement leaves: the one before the match may no longer pay the fee
        rematchButton?.SetActive(false);
        recordStatusText?.GameObject.SetActive(false);
        if (gm.playfabManager is PlayFabManager { IsAlive: true } core) core.Client.KeepAliveInBackground = 0;
        var fee = gm.payoutCoins;
        // A device that saw both outcomes (both ends arriving in one frame) claims no win.
        if (gm.iWon && !gm.iLost)
        {
            if (MatchPrize.TryPrize(gm.payoutCoins, out prize))
            {
                PostRecordOnce(gm.payoutCoins, prize, ok => StartCoroutine(OfferRematchFromSettledBalance(fee, rematchPossible, balanceBefore: null)));
                Log.Info("Coins after tax: " + prize.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Log.Error($"The fee {gm.payoutCoins} has no prize that fits a wallet; no record is posted.");
                StartCoroutine(OfferRematchFromSettledBalance(fee, rematchPossible, balanceBefore: null));
            }
            // a record refused at once (no services to post to) leaves the prize unshown
            if (RecordAccepted != false)
            {
                var update = UpdatePrizeText(prize);
                while (update.MoveNext()) yield return update.Current;
            }
        }
        else
        {
            if (prizeText is not null) prizeText.Content = "0";
            StartCoroutine(OfferRematchFromSettledBalance(fee, rematchPossible, balanceBefore: gm.coinsCount));
        }
        if (animatedOpponentText is not null && animatedPrizeText is not null)
        {
            animatedCoins = gm.payoutCoins;
            animatedPrizeText.Content = animatedCoins.ToString(CultureInfo.InvariantCulture);
            animatedOpponentText.Content = animatedCoins.ToString(CultureInfo.InvariantCulture);
        }
        else Log.Error("Pls assign the animatedTextFields");
        yield return new WaitForSeconds(0.1f);
    }

    private void PostRecordOnce(int fee, int payout, Action<bool> settled)
    {
        if (RecordPosted) return;
        RecordPosted = true;
        MatchService.RecordMatch(fee, payout, ok =>
        {
            if (!IsAlive) return;
            RecordAccepted = ok;
            if (!ok) ShowRecordRefused();
            settled(ok);
        });
    }

    /// <summary>The services paid no prize: the screen shows none and says the match was not recorded.</summary>
    private void ShowRecordRefused()
    {
        Log.Warning("The services refused the match record; the winner screen shows no prize.");
        if (prizeText is not null) prizeText.Content = "0";
        if (recordStatusText is null) return;
        recordStatusText.Content = RecordRefusedText;
        recordStatusText.GameObject.SetActive(true);
    }

    /// <summary>
    /// Fetches the balance the settlement left and offers the rematch only when it pays the fee. The
    /// winner asks after its record was answered; a loser (<paramref name="balanceBefore"/> given) asks
    /// until the fee has left its balance, and when it has not within the polls, counts it as gone.
    /// </summary>
    private IEnumerator OfferRematchFromSettledBalance(int fee, bool rematchPossible, int? balanceBefore)
    {
        // Off line there is no wallet on the services to ask (the gallery draws the screen so).
        if (GameManager.Instance.offlineMode) yield break;
        CurrencyService.BalanceResult? result = null;
        for (var poll = 0; ; poll++)
        {
            result = null;
            CurrencyService.FetchBalance(r => result = r);
            while (result is null) yield return null;
            if (!result.Success || balanceBefore is not { } before || result.Balance != before || poll + 1 >= SettlementPolls) break;
            yield return new WaitForSeconds(SettlementPollSeconds);
        }
        var balance = result.Balance;
        if (balanceBefore is { } unchanged && balance == unchanged) balance = unchanged - fee;
        CanPayRematch = result.Success && balance >= fee;
        if (!result.Success) Log.Warning("The balance after the match could not be fetched; no rematch is offered.");
        else Log.Info("Balance after the settlement: " + result.Balance.ToString(CultureInfo.InvariantCulture));
        rematchButton?.SetActive(rematchPossible && CanPayRematch == true);
        GameObject.GetComponent<PostMatchHandler>()?.ShowRematchAnswers();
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
