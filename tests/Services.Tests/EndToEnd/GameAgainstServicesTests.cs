/*
 * Plays one long player story through the game's clients against running services, then checks
 * that calls outside the log-in refuse a bad token. Client calls are coroutines that move on only
 * when the harness steps frames, so the helpers at the end start a call, step until its callback
 * has set a local variable, and return that value. The steps of the story build on each other: the
 * saved session carries the token for later calls, and the coins, match, cue and avatar of earlier
 * steps are counted in the final profile. The static game state holds one player, so the rival
 * acts through plain HTTP.
 */
using EightBall.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using System.Text.Json;
using EightBall.Game.Backend;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.EndToEnd;

/// <summary>The real services on a loopback port, used through the game's own clients.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class GameAgainstServicesTests
{
    [Fact]
    public async Task A_player_registers_logs_in_and_uses_wallet_friends_matches_data_cues_and_avatars()
    {
        await using var services = await RunningServices.StartAsync();
        var (rivalToken, rivalId) = await services.RegisterAndLoginAsync("rival@example.com", displayName: "Rival");
        (await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", rivalToken, """{"amount":10}"""))).EnsureSuccessStatusCode();
        using var game = new GameClientHarness(services.Address);

        // Registration, then the login that follows it; the session is saved from the reply.
        var registered = game.RunAuth(cb => AuthService.Instance.RegisterTask("ann@example.com", "pool-player", "Ann\U0001F3B1", "+254700000000", cb));
        Assert.True(registered.Success, registered.ErrorMessage);
        var login = game.RunAuth(cb => AuthService.Instance.LoginTask("ann@example.com", "pool-player", cb));
        Assert.True(login.Success, login.ErrorMessage);
        // The name was registered with an emoji at its end, and the login gives it back without
        // the emoji.
        Assert.Equal("Ann", login.Data!.user!.displayName);
        // Saved before the first wallet call, because that call and those after it are refused
        // without a token.
        SessionManager.Instance.SaveSession(login.Data.token, login.Data.user.id, login.Data.user.email, login.Data.user.displayName);
        var me = SessionManager.Instance.UserId!;
        // A failed login must not disturb the session saved above: the wallet calls that follow
        // still depend on it.
        var wrong = game.RunAuth(cb => AuthService.Instance.LoginTask("ann@example.com", "not-the-password", cb));
        Assert.Equal("Wrong e-mail address or password", wrong.ErrorMessage);

        // Wallet: the starting coins, a fee that fits and one that does not.
        Assert.Equal(0, Balance(game));
        CurrencyService.AddCoinsRequest(50);
        Settle(game);
        Assert.Equal(50, game.Gm.coinsCount);
        game.Gm.roomName = "NAIROBI-KENYA";
        CurrencyService.RemoveCoinsRequest(20);
        Settle(game);
        Assert.Equal(30, game.Gm.coinsCount);
        CurrencyService.RemoveCoinsRequest(31);
        // The client subtracts at once, before the service has answered: 30 - 31 = -1. The service
        // refuses the fee, and when the call has run its course the count is back at 30.
        Assert.Equal(-1, game.Gm.coinsCount);
        Settle(game);
        Assert.Equal(30, game.Gm.coinsCount);
        CurrencyService.RefreshBalance();
        Settle(game);
        Assert.Equal(30, game.Gm.coinsCount);

        // Exchange rates from the seeded list.
        float? rate = null;
        CurrencyPairService.GetRate("usd", "kes", r => rate = r);
        game.RunUntil(() => rate is not null);
        // The codes were given in lower case, so this also shows that the look-up does not depend
        // on case.
        Assert.True(rate > 100, $"USD/KES {rate}");

        // Friends: add, check, list, remove.
        Assert.Equal((true, (string?)null), Friend(game, cb => FriendsService.AddFriend(rivalId, cb)));
        Assert.Equal((true, (string?)null), Friend(game, cb => FriendsService.CheckFriend(rivalId, cb)));
        List<FriendData>? friends = null;
        FriendsService.GetFriends(f => friends = f);
        game.RunUntil(() => friends is not null);
        Assert.Equal([(rivalId, "Rival")], friends!.Select(f => (f.userId!, f.displayName!)));
        Assert.True(Friend(game, cb => FriendsService.RemoveFriend(rivalId, cb)).Item1);
        Assert.False(Friend(game, cb => FriendsService.CheckFriend(rivalId, cb)).Item1);
        // The slash, space and quotes in this id must survive the JSON body of the add call and
        // the URL path of the check call. An unknown id is an error with a text when adding, but a
        // plain "no" without one when checking.
        Assert.Equal((false, "There is no player with this id"), Friend(game, cb => FriendsService.AddFriend("no/such \"id\"", cb)));
        Assert.Equal((false, (string?)null), Friend(game, cb => FriendsService.CheckFriend("no/such \"id\"", cb)));

        // A won match is recorded and shows on the leaderboard, with the loser below.
        // Table 3 costs 1 to enter and pays 1.
        (game.Gm.opponentUserID, game.Gm.iWon, game.Gm.iLost, game.Gm.tableNumber) = (rivalId, true, false, 3);
        // Only a match the room service saw the two play settles, and only once.
        bool? Record()
        {
            // Null means not answered yet, so that a refusal, which is false, also ends the wait.
            bool? recorded = null;
            MatchService.RecordMatch(1, 1, ok => recorded = ok);
            game.RunUntil(() => recorded is not null);
            return recorded;
        }
        Assert.False(Record());
        // Puts in one meeting of the two players at table 3. The first record after it uses the
        // meeting up, so the next one is refused again.
        services.App.Services.GetRequiredService<IMatchMeetings>().ReturnMeeting(me, rivalId, 3);
        Assert.True(Record());
        Assert.False(Record());
        LeaderboardEntry[]? rows = null;
        // A separate flag ends the wait, as the rows themselves may come back null; the test then
        // fails at once on the rows instead of waiting on.
        var answered = false;
        MatchService.GetLeaderboard(r => (rows, answered) = (r, true));
        game.RunUntil(() => answered);
        // Each row is name, wins, games and position. Both players have one game although Record
        // ran three times, so the two refused attempts left no trace.
        Assert.Equal([("Ann", 1, 1, 1), ("Rival", 0, 1, 2)], rows!.Select(r => (r.name!, r.wins, r.totalGames, r.position)));

        // Cues: bought and equipped, then read back by the player-data fetch.
        PlayerDataService.UpdateBoughtCues(4);
        PlayerDataService.UpdateBoughtChats(2);
        PlayerDataService.SetUsedCue(4, 9, 8, 6);
        // The three updates must be finished before the fields are emptied on the next line. From
        // then on the expected values can only come from the service: cue 4 joins the starting cue
        // as '0';'4', and chat 2 joins an empty list as ;'2'.
        Settle(game);
        (game.Gm.ownedCues, game.Gm.ownedChats, game.Gm.cueIndex) = ("", "", 0);
        PlayerDataService.GetPlayerDataRequest();
        game.RunUntil(() => game.Gm.ownedCues.Length > 0);
        Assert.Equal(("'0';'4'", ";'2'"), (game.Gm.ownedCues, game.Gm.ownedChats));
        Assert.Equal((4, 9, 8, 6), (game.Gm.cueIndex, game.Gm.cuePower, game.Gm.cueAim, game.Gm.cueTime));

        // Avatars, through the calls the avatar screens make: catalogue, picture, purchase, owned list, active avatar.
        var catalogue = JsonSerializer.Deserialize<AvatarDto[]>(Run(game, AvatarCalls.Catalogue).Text, Json)!;
        // The picture below is taken from index 7, so at least eight entries are needed.
        Assert.True(catalogue.Length >= 8);
        using (var picture = await BackendHttp.Client.GetAsync(catalogue[7].imageUrl))
        {
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            // The media type is only a header, so the start of the body is compared with the PNG
            // signature too.
            Assert.Equal([137, 80, 78, 71], (await picture.Content.ReadAsByteArrayAsync())[..4]);
        }
        // The order matters: an avatar that is not owned cannot be made active (400), then it is
        // bought, and buying it again is a conflict (409).
        Assert.Equal(400, Call(game, HttpMethod.Patch, "/users/me/active-avatar", "{\"avatarId\":\"8\"}").StatusCode);
        Assert.True(Run(game, cb => AvatarCalls.Purchase("8", cb)).Success);
        Assert.Equal(409, Call(game, HttpMethod.Post, "/avatars/purchase/8", emptyBody: true).StatusCode);
        Assert.Equal(["8"], JsonSerializer.Deserialize<AvatarDto[]>(Run(game, AvatarCalls.Owned).Text, Json)!.Select(a => a.id));
        Assert.True(Run(game, cb => AvatarCalls.SetActive("8", cb)).Success);
        Assert.True(Call(game, HttpMethod.Patch, "/users/me/display-name", "{\"displayName\":\"Ann B\"}").Success);
        Assert.True(Call(game, HttpMethod.Patch, "/users/me/phone", "{\"phoneNumber\":\" +254 700 \"}").Success);
        using var profile = JsonDocument.Parse(Call(game, HttpMethod.Get, "/users/me/data").Text);
        var p = profile.RootElement;
        // The avatar id was sent as text and comes back as a number, and the phone number keeps
        // its outer spaces. The balance is still 30 after the match, the cue and the avatar.
        Assert.Equal((8, "Ann B", " +254 700 ", 30, 1, 0, 1),
            (p.GetProperty("avatarId").GetInt32(), p.GetProperty("displayName").GetString(), p.GetProperty("phoneNumber").GetString(),
             p.GetProperty("wallet").GetProperty("balance").GetInt32(), p.GetProperty("gamesWon").GetInt32(),
             p.GetProperty("gamesLost").GetInt32(), p.GetProperty("gamesPlayed").GetInt32()));
    }

    /// <summary>
    /// Each pair becomes a test case of its own. The list is kept by hand, so a new call that needs
    /// a session is covered only once it is added here.
    /// </summary>
    public static TheoryData<string, string> SessionCalls => new()
    {
        { "GET", "/wallets/balance" }, { "POST", "/wallets/add-balance" }, { "POST", "/wallets/deduct-table-fee" },
        { "GET", "/currency-pairs" }, { "POST", "/users/friends/add" }, { "POST", "/users/friends/remove" },
        { "GET", "/users/friends/check/x" }, { "GET", "/users/friends/list" }, { "POST", "/matchmaking/record" },
        { "GET", "/matchmaking/leaderboard" }, { "PATCH", "/users/me/country" }, { "GET", "/users/me/data" },
        { "PATCH", "/users/me/used-cue" }, { "PATCH", "/users/me/buy-cue" }, { "PATCH", "/users/me/buy-chat" },
        { "PATCH", "/users/me/display-name" }, { "PATCH", "/users/me/phone" }, { "GET", "/avatars" }, { "GET", "/avatars/my" },
        { "PATCH", "/users/me/active-avatar" }, { "POST", "/avatars/purchase/1" },
    };

    [Theory]
    [MemberData(nameof(SessionCalls))]
    public async Task Every_call_outside_auth_refuses_a_missing_empty_or_wrong_token(string method, string path)
    {
        await using var services = await RunningServices.StartAsync();
        // In turn: no header, a scheme with no token, an unknown token, and another scheme. They
        // are added without validation so that the odd values are sent as written.
        foreach (var header in new string?[] { null, "Bearer ", "Bearer not-a-token", "Basic YTpi" })
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (header is not null) request.Headers.TryAddWithoutValidation("Authorization", header);
            // Every call but GET gets the same body, whether or not it suits the path. The answer
            // must still be 401, so the token has to be judged before the body.
            if (method != "GET") request.Content = new StringContent("{\"amount\":1}", System.Text.Encoding.UTF8, "application/json");
            using var reply = await services.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
            Assert.Contains("\"message\"", await reply.Content.ReadAsStringAsync());
        }
    }

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise; without this option the id and
    /// imageUrl below would stay null.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

#pragma warning disable IDE1006, CS0649
    /// <summary>
    /// The field names are spelled as in the JSON, since matching is case-sensitive by default.
    /// Only the deserializer writes them, hence the silenced warnings.
    /// </summary>
    private sealed class AvatarDto
    {
        public string? id;
        public string? imageUrl;
    }
#pragma warning restore IDE1006, CS0649

    /// <summary>
    /// For calls the test words itself. A failed reply is returned like any other, so callers can
    /// check its status code.
    /// </summary>
    private static BackendReply Call(GameClientHarness game, HttpMethod method, string path, string? json = null, bool emptyBody = false)
    {
        BackendReply? reply = null;
        game.Core.StartCoroutine(BackendHttp.Call(method, BackendHttp.Url(path), json, authorized: true, r => reply = r, emptyBody));
        game.RunUntil(() => reply is not null);
        return reply!;
    }

    /// <summary>
    /// For calls whose request the game builds: the task receives the callback and supplies the
    /// coroutine to run.
    /// </summary>
    private static BackendReply Run(GameClientHarness game, Func<Action<BackendReply>, System.Collections.IEnumerator> task)
    {
        BackendReply? reply = null;
        game.Core.StartCoroutine(task(r => reply = r));
        game.RunUntil(() => reply is not null);
        return reply!;
    }

    /// <summary>
    /// Insists on success, so that a failed fetch cannot pass for a balance of zero.
    /// </summary>
    private static int Balance(GameClientHarness game)
    {
        CurrencyService.BalanceResult? result = null;
        CurrencyService.GetBalance(r => result = r);
        game.RunUntil(() => result is not null);
        Assert.True(result!.Success);
        return result.Balance;
    }

    /// <summary>
    /// For calls that offer no callback: it waits until no coroutine is running at all, so it
    /// cannot be used beside one that goes on for ever.
    /// </summary>
    private static void Settle(GameClientHarness game) => game.RunUntil(() => game.Runtime.Coroutines.RunningCount == 0);

    /// <summary>
    /// The answer is a nullable pair because false with no message is a valid answer and must end
    /// the wait.
    /// </summary>
    private static (bool, string?) Friend(GameClientHarness game, Action<Action<bool, string?>> call)
    {
        (bool, string?)? answer = null;
        call((a, b) => answer = (a, b));
        game.RunUntil(() => answer is not null);
        return answer!.Value;
    }
}
