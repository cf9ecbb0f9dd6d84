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
        if (feeText is not null) feeText.Content = fee.ToString(CultureInfo.InvariantCulture);
        else Log.Warning(FeeTextMissing);
        if (prizeText is not null) prizeText.Content = MatchPrize.Pot(fee).ToString(CultureInfo.InvariantCulture);
        else Log.Warning(PrizeTextMissing);
    }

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
