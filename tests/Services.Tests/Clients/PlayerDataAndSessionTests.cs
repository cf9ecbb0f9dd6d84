/*
 * Checks what the game keeps after fetching the player's data, when the menu scene may open, and
 * how a login session survives a restart. A recording server answers with the text set in Reply,
 * and the harness steps game frames until the awaited requests or state have come. Game state,
 * preferences and session are static, so the class belongs to a collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Clients;

/// <summary>The player-data fetch and its start-up chain, and the session kept in the preferences.</summary>
[Collection(GameState.Name)]
public class PlayerDataAndSessionTests
{
    /// <summary>
    /// The cue is accepted with or without quotes, but only as four numbers: three parts, a
    /// non-number or a trailing semicolon leave it at 11,10,7,7, the values it had before the
    /// reply. The owned lists are judged separately, so they are replaced even when the cue is bad,
    /// and a missing list becomes empty. A reply that is not JSON, or holds a number where a list
    /// belongs, changes nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"ownedCues":"'0';'4'","ownedChats":";'2'","usedCue":"'3';'10';'8';'7'","ownEmojiPack":true,"extra":1}""", "'0';'4'", ";'2'", "3,10,8,7")]
    [InlineData("""{"usedCue":"3;10;8;7"}""", "", "", "3,10,8,7")]
    [InlineData("""{"ownedCues":"'0'","usedCue":"'3';'10';'8'"}""", "'0'", "", "11,10,7,7")]
    [InlineData("""{"ownedCues":"'0'","usedCue":"'x';'10';'8';'7'"}""", "'0'", "", "11,10,7,7")]
    [InlineData("""{"ownedCues":"'0'","usedCue":"'3';'10';'8';'x'"}""", "'0'", "", "11,10,7,7")]
    [InlineData("""{"ownedCues":"'0'","usedCue":"'3';'10';'8';'7';"}""", "'0'", "", "11,10,7,7")]
    [InlineData("not json", "'0';'9'", "'1'", "11,10,7,7")]
    [InlineData("""{"ownedCues":5}""", "'0';'9'", "'1'", "11,10,7,7")]
    public async Task Player_data_replaces_the_owned_items_and_a_bad_reply_changes_nothing_while_the_chain_goes_on(
        string reply, string cues, string chats, string cue)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        (game.Gm.ownedCues, game.Gm.ownedChats) = ("'0';'9'", "'1'");
        PlayerDataService.GetPlayerDataRequest();
        // The balance fetch follows in every case (it reads this reply too, which holds no balance).
        game.RunUntil(() => server.Requests.Count == 2);
        // The balance request goes out after the player data have been handled, so the game state
        // can be compared now without running more frames.
        Assert.Equal(["/users/me/data", "/wallets/balance"], server.Requests.Select(r => r.Target));
        Assert.Equal((cues, chats), (game.Gm.ownedCues, game.Gm.ownedChats));
        Assert.Equal(cue, $"{game.Gm.cueIndex},{game.Gm.cuePower},{game.Gm.cueAim},{game.Gm.cueTime}");
    }

    [Fact]
    public async Task The_menu_gate_opens_Menu_once_the_multiplayer_client_is_in_the_lobby()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = """{"balance":10}""";
        using var game = new GameClientHarness(server.Address);
        var loads = 0;
        game.Runtime.Scenes.Register(PlayerDataService.MenuScene, _ => loads++);
        PlayerDataService.GetPlayerDataRequest();
        game.RunUntil(() => server.Requests.Count == 2);
        // Nothing signals that a scene did not load, so sixty frames are run to give a gate that
        // opens too early time to show.
        game.RunFrames(60);
        Assert.Equal(0, loads);
        // connected to the master server but not yet in the lobby: still closed
        game.Core.isInMaster = true;
        game.RunFrames(60);
        Assert.Equal(0, loads);
        game.Core.isInLobby = true;
        game.RunUntil(() => loads == 1);
        Assert.Contains("Got coins from server: 10", game.LogTexts(LogLevel.Info));
    }

    [Fact]
    public void A_saved_session_is_restored_with_the_token_stored_only_encrypted_and_clearing_forgets_it_everywhere()
    {
        using var game = new GameClientHarness("http://127.0.0.1:9");
        SessionManager.Instance.SaveSession("secret-token-123", "u1", "ann@x.io", "");
        Assert.DoesNotContain("secret-token-123", File.ReadAllText(game.Store.FilePath));
        Assert.Equal("EmailAccount", PlayerPrefs.GetString(PreferenceKeys.SessionLoggedType));

        // A new process on the same store: the session object wakes with the stored session.
        SessionManager.ResetInstanceForTests();
        PlayerPrefs.Use(new PreferencesStore(game.Folder));
        PlayerPrefsManager.ProtectSecretKeys();
        SessionManager.HostRuntime = new Engine.GameRuntime(new Engine.Timing.ManualClock());
        // The session object is made on first use and reads the stored session then, so the store,
        // its key protection and the host runtime must be in place before this line.
        var restored = SessionManager.Instance;
        Assert.Same(restored, SessionManager.Instance);
        Assert.Equal(SessionManager.ObjectName, restored.GameObject.Name);
        Assert.Equal(("secret-token-123", "u1", "ann@x.io", ""), (restored.Token, restored.UserId, restored.Email, restored.DisplayName));
        Assert.True(restored.IsLoggedIn);

        restored.ClearSession();
        // Cleared fields are null, which tells them apart from the empty display name that was
        // saved and restored above.
        Assert.Equal((null, null, null, null), (restored.Token, restored.UserId, restored.Email, restored.DisplayName));
        Assert.False(restored.IsLoggedIn);
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.SessionToken));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.SessionLoggedType));
    }

    [Fact]
    public async Task No_address_password_or_token_reaches_the_log()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        // The token and the password below both contain SECRET, so one search of the log finds
        // either.
        server.Reply = """{"token":"tok-SECRET","user":{"id":"u1","email":"ann@x.io","displayName":"Ann"}}""";
        AuthResult? result = null;
        game.Core.StartCoroutine(AuthService.Instance.LoginTask("ann@x.io", "pw-SECRET", r => result = r));
        game.RunUntil(() => result is not null);
        SessionManager.Instance.SaveSession(result!.Data!.token, "u1", "ann@x.io", "Ann");
        server.Reply = """{"id":"u1","email":"ann@x.io","ownedCues":"'0'"}""";
        PlayerDataService.GetPlayerDataRequest();
        // Three requests: the login, the player data and the balance. The ten frames after them
        // let the last reply be handled, and logged, before the lines are searched.
        game.RunUntil(() => server.Requests.Count == 3);
        game.RunFrames(10);
        lock (game.Lines)
            Assert.DoesNotContain(game.Lines, l => l.Message.Contains("SECRET") || l.Message.Contains("ann@x.io"));
    }
}
