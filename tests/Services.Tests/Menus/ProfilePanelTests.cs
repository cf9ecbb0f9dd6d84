/*
 * Exercises the profile panel from the HTTP reply to the labels, the shared coin count, the stored
 * phone number and the log. One test goes through running services, to show that changes are
 * really kept there; the others use a recording server, whose status and reply they set and whose
 * received requests they inspect. Each test logs in first and then loads the menu, which asks for
 * the profile by itself. Replies arrive while frames run, so a test waits for a visible sign, such
 * as a label, the loading bar or a log line, before it asserts.
 */
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Menus;

/// <summary>The profile panel's calls: against the real services end to end, and against a recording server for each kind of reply.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class ProfilePanelTests
{
    /// <summary>
    /// Returns the screens that the builder hands over during LoadScene; by the time this returns,
    /// the panel can already be asking for the profile, so the session and any starting values have
    /// to be set earlier.
    /// </summary>
    private static ProfileScreens LoadMenu(GameClientHarness game)
    {
        ProfileScreens screens = null!;
        game.LoadScene("Menu", scene => screens = ProfileScreensBuilder.Build(scene));
        return screens;
    }

    private static void Login(string token) => SessionManager.Instance.SaveSession(token, "u1", "ama@example.com", "Ama");

    [Fact]
    public async Task The_panel_shows_the_real_profile_and_changes_the_name_and_phone_on_the_services()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("ama@example.com", displayName: "Ama");
        using var game = new GameClientHarness(services.Address);
        Login(token);
        // A new account holds 0 coins, so 999 can only disappear when the balance has been read
        // from the services.
        game.Gm.coinsCount = 999;
        var screens = LoadMenu(game);
        var settings = screens.settings;
        game.RunUntil(() => settings.playerNameText!.Content == "Ama");
        Assert.Equal(("0", "0", "0", "0"), (settings.gamesPlayedText!.Content, settings.winsText!.Content, settings.lossesText!.Content, settings.rankText!.Content));
        // Waited for on its own, because the name being shown does not prove that the balance has
        // arrived.
        game.RunUntil(() => game.Gm.coinsCount != 999);
        Assert.Equal(0, game.Gm.coinsCount);
        // the account was registered without a phone number: the prompt shows for 10 s
        Assert.True(screens.phoneNumberDialog.ActiveSelf);

        // The outer spaces go before the emoji does: the name is cut to Kofi "K" plus emoji, and
        // removing the emoji then leaves the space that stood in front of it. That is why the
        // expected text ends in a space.
        settings.displayNameInput!.Text = "  Kofi \"K\" \U0001F3B1 ";
        settings.UpdateDisplayName();
        Assert.True(screens.loadingBar.ActiveSelf);
        game.RunUntil(() => !screens.loadingBar.ActiveSelf);
        Assert.Equal("Kofi \"K\" ", settings.playerNameText.Content);
        Assert.Equal("Kofi \"K\" ", game.Gm.nameMy);
        Assert.Equal("Kofi \"K\" ", SessionManager.Instance.DisplayName);
        // Saving the new name in the session must not disturb its token.
        Assert.Equal(token, SessionManager.Instance.Token);

        // Unlike the name, the phone number is kept with its outer spaces.
        settings.phoneNumberInput!.Text = " +233201234567 ";
        settings.UpdatePhoneNumber();
        game.RunUntil(() => settings.phoneNumberText!.Content == " +233201234567 ");
        // A second store opened on the game's folder sees the number only if it was written to
        // disk.
        Assert.Equal(" +233201234567 ", new PreferencesStore(game.Folder).GetString(PreferenceKeys.PhoneNumber));
        Assert.False(screens.phoneNumberDialog.ActiveSelf);

        // the next refresh reads both back from the services
        settings.playerNameText.Content = "";
        settings.RefreshPlayerUI();
        game.RunUntil(() => settings.playerNameText.Content.Length > 0);
        // The name comes back without the trailing space that the panel showed right after the
        // change.
        Assert.Equal("Kofi \"K\"", settings.playerNameText.Content);
        Assert.Contains(game.LogTexts(LogLevel.Info), l => l == "Display name updated successfully: Kofi \"K\" ");
        // the profile's raw reply is logged without the account's e-mail address
        Assert.Contains(game.LogTexts(LogLevel.Info), l => l.StartsWith("Profile raw response: ", StringComparison.Ordinal) && l.Contains("\"email\":\"(hidden)\""));
        Assert.DoesNotContain(game.LogTexts(LogLevel.Info), l => l.Contains("ama@example.com", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both rows start from 120 coins. A wallet holding 0 sets the count to 0, while a reply
    /// without a wallet leaves 120, so a zero balance is not taken for a missing one. The rank
    /// label shows the games won, 7 or 3.
    /// </summary>
    [Theory]
    [InlineData("""{"displayName":"Ama","phoneNumber":"+254700","gamesWon":7,"gamesLost":2,"gamesPlayed":9,"wallet":{"balance":0}}""", 0, "7")]
    [InlineData("""{"displayName":"Ama","phoneNumber":"+254700","gamesWon":3,"gamesLost":1,"gamesPlayed":4}""", 120, "3")]
    public async Task A_profile_reply_sets_the_labels_the_rank_and_the_balance_only_when_a_wallet_comes_with_it(string reply, int balance, string wins)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        Login("tok-1");
        game.Gm.coinsCount = 120;
        var screens = LoadMenu(game);
        game.RunUntil(() => screens.settings.playerNameText!.Content == "Ama");
        Assert.Equal((wins, wins), (screens.settings.winsText!.Content, screens.settings.rankText!.Content));
        Assert.Equal(balance, game.Gm.coinsCount);
        Assert.Equal("+254700", screens.settings.phoneNumberText!.Content);
        Assert.Equal("+254700", PlayerPrefs.GetString(PreferenceKeys.PhoneNumber));
        Assert.False(screens.phoneNumberDialog.ActiveSelf);
        var request = server.Requests.First();
        Assert.Equal(("GET", "/users/me/data", "Bearer tok-1"), (request.Method, request.Target, request.Headers["Authorization"]));
    }

    /// <summary>
    /// A failed status logs the reply's body; an array, a number given as text and plain text all
    /// end in the same message. The third row carries a readable name, Eve, which must not be
    /// applied either: a reply counts as a whole or not at all.
    /// </summary>
    [Theory]
    [InlineData(500, """{"message":"down"}""", "GetPlayerProfile failed: {\"message\":\"down\"}")]
    [InlineData(200, """[{"displayName":"Eve"}]""", "GetPlayerProfile: the profile reply could not be read")]
    [InlineData(200, """{"displayName":"Eve","gamesWon":"many"}""", "GetPlayerProfile: the profile reply could not be read")]
    [InlineData(200, "not json", "GetPlayerProfile: the profile reply could not be read")]
    public async Task A_failed_or_malformed_profile_reply_is_logged_and_changes_nothing(int status, string reply, string error)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (status, reply);
        using var game = new GameClientHarness(server.Address);
        Login("tok-1");
        game.Gm.nameMy = "Ama";
        game.Gm.coinsCount = 40;
        var screens = LoadMenu(game);
        // The log line is the only sign to wait for, since nothing on the screen may change.
        game.RunUntil(() => game.LogTexts(LogLevel.Error).Any(e => e.StartsWith(error, StringComparison.Ordinal)));
        Assert.Equal(("Ama", 40), (game.Gm.nameMy, game.Gm.coinsCount));
        Assert.Equal("0", screens.settings.winsText!.Content);
    }

    [Fact]
    public async Task Name_and_phone_changes_send_escaped_bodies_and_a_refused_change_keeps_the_screen()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = """{"displayName":"Ama","phoneNumber":"1"}""";
        using var game = new GameClientHarness(server.Address);
        Login("tok-1");
        var screens = LoadMenu(game);
        var settings = screens.settings;
        game.RunUntil(() => settings.playerNameText!.Content == "Ama");
        // Drops the requests made while loading, so that sent[0] is the name change and sent[1]
        // the phone change.
        server.Requests.Clear();

        // a name of emoji only passes the empty test and goes out as an empty name
        settings.displayNameInput!.Text = "\U0001F3B1\U0001F3B1";
        settings.UpdateDisplayName();
        game.RunUntil(() => !screens.loadingBar.ActiveSelf);
        settings.phoneNumberInput!.Text = "+1 \"2\"\\";
        (server.Status, server.Reply) = (400, """{"message":"no"}""");
        settings.UpdatePhoneNumber();
        game.RunUntil(() => game.LogTexts(LogLevel.Error).Contains("Failed to update phone number: {\"message\":\"no\"}"));
        var sent = server.Requests.ToArray();
        Assert.Equal(("PATCH", "/users/me/display-name"), (sent[0].Method, sent[0].Target));
        Assert.Equal("", JsonDocument.Parse(sent[0].Body).RootElement.GetProperty("displayName").GetString());
        // Only the media type is compared; a charset after the semicolon is allowed.
        Assert.Equal("application/json", sent[1].Headers["Content-Type"].Split(';')[0]);
        // Parsing the body shows that the quotes and the backslash were escaped: badly joined text
        // would not parse, or would give another value.
        Assert.Equal("+1 \"2\"\\", JsonDocument.Parse(sent[1].Body).RootElement.GetProperty("phoneNumber").GetString());
        // Still the number from the profile, because the refused one is not shown.
        Assert.Equal("1", settings.phoneNumberText!.Content);

        server.Requests.Clear();
        settings.displayNameInput.Text = "   ";
        settings.phoneNumberInput.Text = "";
        settings.UpdateDisplayName();
        settings.UpdatePhoneNumber();
        // Gives a wrongly started request a few frames to go out before the list is checked.
        game.RunFrames(5);
        Assert.Empty(server.Requests);
        Assert.Contains("Display name is empty.", game.LogTexts(LogLevel.Warning));
        Assert.Contains("Phone number is empty.", game.LogTexts(LogLevel.Warning));
    }
}
