/*
 * Presses real card buttons and looks at two outcomes: whether the versus canvas opened and what
 * the Challenger recorded. Load builds the menu and match screens in one scene, wires them into
 * the shared GameManager, and leaves a foreign listener on card 1 to see whether it survives. The
 * last test skips the cards and starts the search from InitMenuScript.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Game.Menus;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Match;

/// <summary>What a tap on a table card starts: a search on the versus screen, or only the friend's invitation.</summary>
public sealed class CardTapTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Stands in for the object that sends invitations and only records them, so an empty list
    /// proves that no invitation went out.
    /// </summary>
    private sealed class Challenger : Component, IFriendChallenger
    {
        public List<string> Sent { get; } = [];

        public void ChallengeFriend(string friendId, string text) => Sent.Add(friendId + " " + text);
    }

    /// <summary>
    /// Counts runs of the foreign listener added in Load; it stays 0 only if the card has dropped
    /// that listener by the time of the tap.
    /// </summary>
    private int strayCalls;

    private (MatchScreens Match, MenuScreens Menu, Challenger Core) Load()
    {
        MatchScreens match = null!;
        MenuScreens menu = null!;
        Challenger core = null!;
        game.Load(scene =>
        {
            menu = MenuScreensBuilder.Build(scene);
            // The menu comes first because the match screens are built into its tables panel.
            match = MatchScreensBuilder.Build(scene, menu.tablesPanel);
            scene.CreateObject("Social").AddComponent<FacebookManager>();
            core = scene.CreateObject("Core").AddComponent<Challenger>();
            var gm = GameManager.Instance;
            (gm.dialog, gm.MatchPlayersCanvas, gm.matchPlayerObject, gm.playfabManager) = (menu.dialog, match.canvas, match.canvas, core);
            // a listener left on the button from an earlier screen
            match.cards[1].GetComponent<Button>()!.OnClick.AddListener(() => strayCalls++);
        });
        // 1000 coins against a fee of 50, so a low balance can never be the reason that a tap
        // starts no search.
        GameManager.Instance.coinsCount = 1000;
        match.cards[1].fee = 50;
        // The tables canvas is opened and given one frame before any tap, so the cards' own
        // start-up code has had its turn at the button.
        menu.tablesCanvas.SetActive(true);
        game.Frame();
        return (match, menu, core);
    }

    [Fact]
    public void A_plain_tap_opens_the_versus_screen_for_a_search_and_runs_only_the_cards_own_handler()
    {
        var (match, _, core) = Load();
        match.cards[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(match.canvas.ActiveSelf, "the search starts on the versus screen");
        Assert.Empty(core.Sent);
        Assert.Equal(0, strayCalls);
    }

    [Fact]
    public void With_a_challenge_pending_a_tap_invites_the_friend_and_starts_no_search()
    {
        var (match, _, core) = Load();
        (GameManager.Instance.inviteFriendActivated, GameManager.Instance.challengedFriendID) = (true, "friend-9");
        // The same tap as in the plain case; only the two invitation fields set above send it down
        // the other path.
        match.cards[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Single(core.Sent);
        Assert.False(match.canvas.ActiveSelf, "no random search behind the invitation");
    }

    [Fact]
    public void The_menus_quick_game_on_a_table_writes_table_and_fee_and_starts_the_search()
    {
        var (match, _, _) = Load();
        var menu = new GameObject("InitMenu");
        // The script's object has to be in the active scene, as a GameObject made with new belongs
        // to none.
        game.Runtime.Scenes.ActiveScene.Add(menu);
        var script = menu.AddComponent<InitMenuScript>();

        script.StartQuickGameTableNumer(6, 75);

        // The first argument lands in tableNumber and the second in payoutCoins, the same field a
        // card writes its fee to.
        Assert.Equal((6, 75), (GameManager.Instance.tableNumber, GameManager.Instance.payoutCoins));
        Assert.True(match.canvas.ActiveSelf);
    }
}
