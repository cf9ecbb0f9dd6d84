/*
 * Checks the leaderboard panel against a recording server that starts out replying with four fixed
 * rows. Each test starts the server, builds the harness on its address, resets the manager and
 * saves a session, then loads the menu scene and clicks its button to fetch. The order matters:
 * the harness constructor resets the session manager and installs a new preferences store, so a
 * session or country set earlier would be lost. Frames are then stepped until the reply shows in
 * the manager's state, and the visible rows are read back as text.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Social;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Social;

/// <summary>The leaderboard panel fed by a recording server: filtering, ordering, rows, the reload and failures.</summary>
[Collection(GameState.Name)]
public class LeaderboardTests
{
    /// <summary>
    /// Each row feeds an expectation: Kato and Achieng share position 3, so the reply order has to
    /// break the tie; the escaped surrogate pair reaches the JSON reader as written and has to
    /// vanish from the shown name; the empty country must give neither a flag nor a filter entry;
    /// and 1000.75 coins must show as 1000.
    /// </summary>
    private const string Rows = """
        {"leaderboard":[
          {"name":"Kato","country":"UG","wins":9,"coins":1000.75,"totalGames":12,"winRate":"75.0%","position":3},
          {"name":"Wanjiru\uD83C\uDFB1","country":"KE","wins":12,"coins":20,"totalGames":14,"winRate":"85.71","position":1},
          {"name":"Nobody","country":"","wins":5,"coins":3,"totalGames":9,"winRate":"55%","position":4},
          {"name":"Achieng","country":"UG","wins":9,"coins":7,"totalGames":10,"winRate":"90%","position":3}
        ]}
        """;

    /// <summary>
    /// A lambda cannot capture an out parameter, so the button passes through a local. The builder
    /// has run by the time LoadScene returns, which is why both locals may start as null.
    /// </summary>
    private static LeaderboardScreen Load(GameClientHarness game, out Button open)
    {
        LeaderboardScreen board = null!;
        Button button = null!;
        game.LoadScene("Menu", scene =>
        {
            var canvas = EightBall.Game.Menus.UiKit.Screen(scene, "Menu", backdrop: false);
            button = EightBall.Game.Menus.UiKit.Button(canvas.RectTransform, "LeaderBoardButton", "Leaderboard", new(300, 90));
            board = LeaderboardScreenBuilder.Build(scene, button);
        });
        open = button;
        return board;
    }

    /// <summary>
    /// Gives one array per live, active row in child order, with the name at index 1. Destroyed or
    /// inactive rows are skipped, and a missing text object makes the test throw.
    /// </summary>
    private static string[][] Shown(LeaderboardScreen board) =>
        board.manager.scoreListContentParent!.Transform.Children.Where(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf)
            .Select(r => new[] { "RankText", "DisplayNameText", "ScoreText", "CoinsText", "WinRateText", "CountryText" }
                .Select(n => r.Find(n)!.GameObject.GetComponent<Text>()!.Content).ToArray())
            .ToArray();

    [Fact]
    public async Task The_players_country_is_selected_and_its_rows_are_ranked_from_1_in_position_order()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = Rows;
        using var game = new GameClientHarness(server.Address);
        LeaderBoardManager.ResetInstanceForTests();
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, "UG");
        var board = Load(game, out var open);
        open.OnClick.Invoke();
        Assert.True(board.container.ActiveSelf);
        game.RunUntil(() => board.manager._allFetchedScores.Count == 4 && board.manager.loadingText!.Content == "");
        var dropdown = board.manager.countryFilterDropdown!;
        Assert.Equal(["World", "KE", "UG"], dropdown.Options.Select(o => o.Text));
        Assert.Equal("UG", dropdown.Options[dropdown.Value].Text);
        Assert.Equal("UG Leaderboard", board.manager.leaderboardTitleText!.Content);
        // Ranks are counted afresh within the filter: Kato's position 3 becomes rank 1, and the
        // tied Achieng gets rank 2.
        Assert.Equal([["1", "Kato", "9", "1000", "75.0%", "UG"], ["2", "Achieng", "9", "7", "90%", "UG"]], Shown(board));
        var request = server.Single();
        Assert.Equal("/matchmaking/leaderboard?metric=wins&page=1&limit=100", request.Target);

        // Choosing World redraws at once, with no frame stepped in between; positions 1, 3, 3, 4
        // give Wanjiru, Kato, Achieng, Nobody.
        dropdown.Value = 0;
        Assert.Equal("World Leaderboard", board.manager.leaderboardTitleText.Content);
        Assert.Equal(["Wanjiru", "Kato", "Achieng", "Nobody"], Shown(board).Select(r => r[1]));
        var flags = board.manager.scoreListContentParent!.Transform.Children.Where(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf)
            .Select(r => r.Find("FlagHolder")!.Find("FlagImage")!.GameObject.GetComponent<EightBall.Engine.UI.Image>()!.Enabled).ToArray();
        Assert.Equal([true, true, true, false], flags);

        // a second click shows the kept rows again under "World" alone, without another fetch
        open.OnClick.Invoke();
        game.RunFrames(3);
        Assert.Equal(["World"], dropdown.Options.Select(o => o.Text));
        Assert.Equal(4, Shown(board).Length);
        Assert.Single(server.Requests);
        board.manager.refreshButton!.OnClick.Invoke();
        game.RunUntil(() => server.Requests.Count == 2 && dropdown.Options.Count == 3);
    }

    [Theory]
    [InlineData(200, """{"leaderboard":[]}""", null)]
    [InlineData(500, """{"message":"down"}""", "Failed to fetch leaderboard data.")]
    [InlineData(200, "[1,2]", "Failed to fetch leaderboard data.")]
    public async Task An_empty_or_failed_fetch_keeps_the_rows_on_screen_and_clears_the_loading_text(int status, string reply, string? error)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = Rows;
        using var game = new GameClientHarness(server.Address);
        LeaderBoardManager.ResetInstanceForTests();
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        var board = Load(game, out var open);
        open.OnClick.Invoke();
        // The first fetch must have drawn its rows before the reply changes, or there would be
        // nothing to keep.
        game.RunUntil(() => Shown(board).Length == 4);
        (server.Status, server.Reply) = (status, reply);
        board.manager.FetchLeaderboard();
        // The server records a request before it answers, so the count alone could end the wait
        // before the reply is handled.
        game.RunUntil(() => server.Requests.Count == 2 && board.manager.loadingText!.Content == "");
        Assert.Equal(4, Shown(board).Length);
        Assert.Equal("Leaderboard", board.manager.leaderboardTitleText!.Content);
        Assert.Empty(board.manager._allFetchedScores);
        if (error is not null) Assert.Contains(error, game.LogTexts(LogLevel.Error));
    }

    [Fact]
    public async Task A_second_menu_hands_its_controls_to_the_surviving_manager()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = Rows;
        using var game = new GameClientHarness(server.Address);
        LeaderBoardManager.ResetInstanceForTests();
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        var first = Load(game, out _);
        var survivor = first.manager;
        var second = Load(game, out var open);
        Assert.False(second.manager.IsAlive);
        Assert.Same(survivor, LeaderBoardManager.Instance);
        Assert.Same(second.container, survivor.leaderboardUIContainer);
        open.OnClick.Invoke();
        // The destroyed manager's field can still be read and leads to the second scene's list, so
        // four rows there show that the survivor fills the new controls.
        game.RunUntil(() => Shown(second).Length == 4);
        Assert.Contains("Duplicate LeaderboardManager detected, destroying this one.", game.LogTexts(LogLevel.Warning));
    }
}
