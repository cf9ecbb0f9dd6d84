using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Online;
using EightBall.Game.Wallet;

namespace EightBall.Game.Match;

/// <summary>
/// One table card of the table list: shows the players online, the entry fee and the pot, and on a tap
/// checks the balance against the fee, writes the coming match's table and fee into the game state and
/// starts a random match, or, with a friend challenge pending, goes back to the menu and invites the friend.
/// </summary>
public sealed class SelectedTabluButtonClicked : Component, ITableCardFee
{
    public const float RefreshInterval = 25f;
    public const string FeeTextMissing = "feeText is not assigned in the inspector.";
    public const string PrizeTextMissing = "prizeText is not assigned in the inspector.";

    public string tableName = "";
    public int tableNumber;
    public Text? numOfPlayers;
    public Text? feeText;
    public Text? prizeText;

    /// <summary>The entry fee in whole units; the currency conversion writes it in local units.</summary>
    public int fee { get; set; }

    /// <summary>The local currency the conversion gave the fee in; null while the fee is in dollars.</summary>
    public string? currencyCode;

    /// <summary>The smallest size an amount is drawn at to fit its place on the card.</summary>
    public const float SmallestAmountSize = 18f;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(StartGame);
        }
        StartCoroutine(UpdateUI());
    }

    protected override void Update()
    {
        if ((GameManager.Instance.playfabManager as PlayFabManager) is not { IsAlive: true } core || !core.Client.InRoom) Log.Debug("Not in a room.");
    }

    public IEnumerator UpdateUI()
    {
        while (true)
        {
            Refresh();
            yield return new WaitForSeconds(RefreshInterval);
        }
    }

    /// <summary>One pass of the refresh: the players online, the fee and the pot as plain whole numbers.</summary>
    public void Refresh()
    {
        if (numOfPlayers is not null) numOfPlayers.Content = (PlayersCount.Instance?.photonPlayersOnline ?? 0).ToString(CultureInfo.InvariantCulture);
        if (feeText is not null) feeText.Content = Amount(fee);
        else Log.Warning(FeeTextMissing);
        if (prizeText is not null) prizeText.Content = Amount(MatchPrize.Pot(fee));
        else Log.Warning(PrizeTextMissing);
        FitAmounts();
    }

    /// <summary>An amount as the card writes it: a plain number in dollars, with the code as the conversion writes it in a local currency.</summary>
    public string Amount(long units)
    {
        var number = units.ToString(CultureInfo.InvariantCulture);
        return currencyCode is null ? number : string.Format(CultureInfo.InvariantCulture, " {0} {1} ", currencyCode, number);
    }

    /// <summary>Each amount on one line, smaller when it is too long for its place, so it never runs onto the next row.</summary>
    public void FitAmounts()
    {
        foreach (var label in new[] { feeText, prizeText })
        {
            if (label is null) continue;
            label.Wrap = false;
            var room = RectTransform.Of(label.GameObject).Size.X;
            label.FontSize = AmountSize;
            while (label.FontSize > SmallestAmountSize && label.PreferredSize.X > room) label.FontSize -= 1f;
        }
    }

    /// <summary>The size an amount is drawn at when it fits.</summary>
    public float AmountSize = 34f;

    public void StartGame()
    {
        var gm = GameManager.Instance;
        Log.Info("Fee: " + fee.ToString(CultureInfo.InvariantCulture) + "  Coins: " + gm.coinsCount.ToString(CultureInfo.InvariantCulture));
        if (!MatchPrize.IsPlayableFee(fee))
        {
            // A pot that does not fit a balance cannot be paid out: such a table is not played.
            Log.Error("Table " + tableName + " refused: its fee " + fee.ToString(CultureInfo.InvariantCulture) + " is out of range.");
            return;
        }
        if (gm.coinsCount < fee)
        {
            gm.dialog?.SetActive(true);
            return;
        }
        gm.roomName = tableName;
        gm.tableNumber = tableNumber;
        gm.payoutCoins = fee;
        if (gm.inviteFriendActivated)
        {
            (gm.initMenuScript as InitMenuScript)?.BackToMenuFromTableSelect();
            (gm.playfabManager as IFriendChallenger)?.ChallengeFriend(gm.challengedFriendID ?? "",
                fee.ToString(CultureInfo.InvariantCulture) + ";" + tableNumber.ToString(CultureInfo.InvariantCulture));
            return;
        }
        (gm.facebookManager as FacebookManager)?.StartRandomGame();
    }
}
