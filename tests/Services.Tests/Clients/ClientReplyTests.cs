/*
 * Gives the game's clients fixed status and body pairs and checks what reaches their callbacks.
 * The server tests share one path: set the reply on a RecordingServer, point a GameClientHarness
 * at it, make the call and step the game until the answer is in. Locals that start as null tell an
 * answer still pending from a failed one. The clients are reached through static members, and the
 * shared xUnit collection keeps these classes from running in parallel with each other.
 */
using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Clients;

/// <summary>How the clients read what comes back: each status class, missing and extra keys, bare arrays, bodies that are not JSON.</summary>
[Collection(GameState.Name)]
public class ClientReplyTests
{
    /// <summary>
    /// Nothing may listen on this port on the test machine, so that a connection to it is refused.
    /// </summary>
    private const string ClosedPort = "http://127.0.0.1:9";

    /// <summary>
    /// A login succeeds only with status 200 and a token that is not empty; unknown keys do no
    /// harm. A 200 without a usable token and a 200 that is not JSON give different texts. On an
    /// error status the backend's message is used if it has one, and a blank message falls back to
    /// the raw body or a fixed text.
    /// </summary>
    [Theory]
    [InlineData(200, """{"token":"t","user":{"id":"u1","email":"e","displayName":"d","role":"player","extra":1},"more":[]}""", true, "")]
    [InlineData(200, """{"user":{"id":"u1"}}""", false, "Invalid server response")]
    [InlineData(200, """{"token":"","user":{"id":"u1"}}""", false, "Invalid server response")]
    [InlineData(200, "", false, "Invalid server response")]
    [InlineData(200, "<html>", false, "Failed to parse response: ")]
    [InlineData(401, """{"message":"Wrong e-mail address or password"}""", false, "Wrong e-mail address or password")]
    [InlineData(500, """{"message":""}""", false, """{"message":""}""")]
    [InlineData(502, "<html>bad gateway</html>", false, "Request failed: 502: <html>bad gateway</html>")]
    [InlineData(500, "", false, "Login failed: ")]
    public async Task Login_replies_give_a_result_and_never_a_blank_text(int status, string reply, bool success, string message)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Status = status;
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        var result = game.RunAuth(cb => AuthService.Instance.LoginTask("a@x.io", "pw", cb));
        Assert.Equal(success, result.Success);
        if (success) Assert.Equal("u1", result.Data!.user!.id);
        else Assert.StartsWith(message, result.ErrorMessage);
        // StartsWith above compares only the fixed beginning, since the rest may be a parser's or
        // the network's own wording. This line adds that a failure always has some text.
        Assert.False(string.IsNullOrEmpty(result.ErrorMessage) && !success);
    }

    /// <summary>
    /// The same blank message ends in a different default for each call: "Registration failed: "
    /// for register and "Request failed" for forgot. A body that is not JSON makes forgot name the
    /// status as well, as in "Request failed: 500".
    /// </summary>
    [Theory]
    [InlineData("register", 409, """{"message":"Taken"}""", "Taken")]
    [InlineData("register", 400, """{"message":""}""", "Registration failed: ")]
    [InlineData("register", 400, "{}", "Registration failed: ")]
    [InlineData("register", 500, "<html>", "Registration failed: ")]
    [InlineData("forgot", 500, "<html>", "Request failed: 500")]
    [InlineData("forgot", 400, "{}", "Request failed")]
    [InlineData("forgot", 400, """{"message":""}""", "Request failed")]
    [InlineData("forgot", 429, """{"message":"Too many"}""", "Too many")]
    public async Task Registration_and_reset_failures_carry_the_message_or_the_default_text(string call, int status, string reply, string message)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Status = status;
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        var result = game.RunAuth(cb => call == "register"
            ? AuthService.Instance.RegisterTask("a@x.io", "pw", "Ann", "", cb)
            : AuthService.Instance.ForgotPasswordTask("a@x.io", cb));
        Assert.False(result.Success);
        Assert.StartsWith(message, result.ErrorMessage);
    }

    [Fact]
    public void A_refused_connection_is_a_failure_with_a_text()
    {
        using var game = new GameClientHarness(ClosedPort);
        var login = game.RunAuth(cb => AuthService.Instance.LoginTask("a@x.io", "pw", cb));
        Assert.False(login.Success);
        Assert.StartsWith("Login failed: ", login.ErrorMessage);

        // A balance other than 0 shows that a failed fetch reports the coins the game already
        // holds and does not reset them.
        game.Gm.coinsCount = 40;
        CurrencyService.BalanceResult? balance = null;
        CurrencyService.GetBalance(r => balance = r);
        game.RunUntil(() => balance is not null);
        Assert.False(balance!.Success);
        Assert.Equal(40, balance.Balance);
    }

    [Theory]
    [InlineData(200, """{"balance":70,"currency":"coins"}""", true, 70)]
    [InlineData(200, "{}", false, 40)]
    [InlineData(200, "not json", false, 40)]
    [InlineData(200, """{"balance":"lots"}""", false, 40)]
    [InlineData(401, """{"message":"A valid session token is needed"}""", false, 40)]
    [InlineData(500, "", false, 40)]
    public async Task A_balance_fetch_takes_only_a_real_balance(int status, string reply, bool success, int balance)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (status, reply);
        using var game = new GameClientHarness(server.Address);
        // The 40 differs from the 70 in the good reply and from 0, so the result shows whether the
        // balance was replaced, kept or cleared. Setting it here does not count as a fetch: the
        // first row still gets its 70 from the server.
        game.Gm.coinsCount = 40;
        CurrencyService.BalanceResult? result = null;
        CurrencyService.GetBalance(r => result = r);
        game.RunUntil(() => result is not null);
        Assert.Equal((success, balance), (result!.Success, result.Balance));
        Assert.Equal(balance, game.Gm.coinsCount);
    }

    /// <summary>
    /// A change is booked locally first and then settled. Adding 50 to 100 gives 150; a reply with
    /// balance 500 replaces it, a success without a balance keeps 150, and an error status goes
    /// back to 100. The 204 row shows that an empty body can be a success too, leaving 70.
    /// </summary>
    [Theory]
    [InlineData("add", 200, """{"balance":500}""", 500)]
    [InlineData("add", 200, "{}", 150)]
    [InlineData("add", 500, """{"message":"x"}""", 100)]
    [InlineData("deduct", 200, """{"balance":60}""", 60)]
    [InlineData("deduct", 204, "", 70)]
    [InlineData("deduct", 400, """{"message":"Not enough coins"}""", 100)]
    public async Task Wallet_changes_are_settled_by_the_backend_kept_without_a_balance_and_undone_on_failure(string call, int status, string reply, int after)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (status, reply);
        using var game = new GameClientHarness(server.Address);
        game.Gm.coinsCount = 100;
        if (call == "add") CurrencyService.AddCoinsRequest(50);
        else CurrencyService.RemoveCoinsRequest(30);
        // Read before the game is stepped by RunUntil, so this is the local booking and not yet
        // the backend's answer.
        Assert.Equal(call == "add" ? 150 : 70, game.Gm.coinsCount);
        // These calls are made without a callback, so the end of the last running coroutine is the
        // sign that the reply has been handled.
        game.RunUntil(() => game.Runtime.Coroutines.RunningCount == 0);
        Assert.Equal(after, game.Gm.coinsCount);
    }

    /// <summary>
    /// A listed pair is used directly, whatever the case of its letters. Otherwise the rate is
    /// worked out through a shared base: EUR to KES 150 divided by EUR to USD 1.5 gives 100 for USD
    /// to KES. A divisor of 0 must give 0, not infinity, and 0 over 0 for USD to USD must give 0,
    /// not NaN. The result 0 means that there is no rate.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":"1","baseCurrency":"USD","quoteCurrency":"KES","rate":129.5,"extra":true}]""", "usd", "kes", 129.5f)]
    [InlineData("""[{"baseCurrency":"EUR","quoteCurrency":"KES","rate":150},{"baseCurrency":"EUR","quoteCurrency":"USD","rate":1.5}]""", "USD", "KES", 100f)]
    [InlineData("""[{"baseCurrency":"EUR","quoteCurrency":"KES","rate":150},{"baseCurrency":"EUR","quoteCurrency":"USD","rate":0}]""", "USD", "KES", 0f)]
    [InlineData("""[{"baseCurrency":"EUR","quoteCurrency":"USD","rate":0}]""", "USD", "USD", 0f)]
    [InlineData("""{"items":[{"baseCurrency":"USD","quoteCurrency":"KES","rate":129}]}""", "USD", "KES", 0f)]
    [InlineData("[]", "USD", "KES", 0f)]
    [InlineData("", "USD", "KES", 0f)]
    // a pair listed twice: the later entry is the one in force
    [InlineData("""[{"baseCurrency":"USD","quoteCurrency":"KES","rate":120},{"baseCurrency":"USD","quoteCurrency":"KES","rate":130}]""", "USD", "KES", 130f)]
    public async Task Rates_come_from_the_bare_array_and_a_rate_that_is_no_number_is_missing(string reply, string from, string to, float rate)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        float? got = null;
        CurrencyPairService.GetRate(from, to, r => got = r);
        game.RunUntil(() => got is not null);
        Assert.Equal(rate, got);
    }

    /// <summary>
    /// The fourth row guards against wrapping the body in text before parsing: put after {"data":
    /// and closed with a brace, it would become valid JSON with a second data key and yield the
    /// friend "spliced". Read as it stands it is not valid JSON and gives no friends. An object
    /// with a data key gives none either.
    /// </summary>
    [Theory]
    [InlineData("""[{"userId":"u1","displayName":"Ann","onlineStatus":"x","extra":1},{"userId":"u2"}]""", "u1,u2")]
    [InlineData("[]", "")]
    [InlineData("", "")]
    [InlineData("""[], "data": [{"userId":"spliced"}]""", "")]
    [InlineData("""{"data":[{"userId":"u1"}]}""", "")]
    public async Task The_friends_list_is_read_as_the_bare_array_it_is(string reply, string ids)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        List<FriendData>? friends = null;
        FriendsService.GetFriends(f => friends = f);
        // Bad replies must also produce a list, an empty one; a null would keep this wait from
        // ending.
        game.RunUntil(() => friends is not null);
        Assert.Equal(ids, string.Join(",", friends!.Select(f => f.userId)));
    }

    /// <summary>
    /// The error separates a plain no from a check that failed: {} is a readable reply without the
    /// flag, so false and no error, while an empty body or a 404 gives false with an error.
    /// </summary>
    [Theory]
    [InlineData(200, """{"isFriend":true}""", true, false)]
    [InlineData(200, "{}", false, false)]
    [InlineData(200, "", false, true)]
    [InlineData(404, """{"message":"no"}""", false, true)]
    public async Task A_friend_check_is_false_unless_the_backend_says_true(int status, string reply, bool isFriend, bool hasError)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (status, reply);
        using var game = new GameClientHarness(server.Address);
        (bool, string?)? answer = null;
        FriendsService.CheckFriend("u1", (f, e) => answer = (f, e));
        game.RunUntil(() => answer is not null);
        Assert.Equal(isFriend, answer!.Value.Item1);
        Assert.Equal(hasError, answer.Value.Item2 is not null);
    }

    [Theory]
    [InlineData("""{"message":""}""", "Failed to add friend")]
    [InlineData("<html>", "Failed to add friend")]
    [InlineData("""{"message":"There is no player with this id"}""", "There is no player with this id")]
    public async Task A_failed_add_names_the_backend_message_or_the_fallback(string reply, string error)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (404, reply);
        using var game = new GameClientHarness(server.Address);
        (bool, string?)? answer = null;
        FriendsService.AddFriend("u1", (ok, e) => answer = (ok, e));
        game.RunUntil(() => answer is not null);
        Assert.Equal((false, error), answer!.Value);
        // The log line joins the text shown to the player with the raw reply, as in "Failed to add
        // friend: <html>", so the body stays traceable when the fallback hides it.
        Assert.Contains(error + ": " + reply, game.LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// An empty string and null are different outcomes here: {} is a readable reply without rows
    /// and gives an empty array, while a body that is not JSON gives null.
    /// </summary>
    [Theory]
    [InlineData("""{"leaderboard":[{"name":"Ann","wins":3,"position":1,"extra":0},{"name":"Bo"}],"lastUpdated":"x"}""", "Ann,Bo")]
    [InlineData("{}", "")]
    [InlineData("not json", null)]
    public async Task Leaderboard_rows_are_read_by_key_and_a_bad_reply_is_a_failure(string reply, string? names)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        LeaderboardEntry[]? rows = null;
        var called = false;
        // The separate flag is needed because null is itself an answer: waiting for rows to be set
        // would never end for the reply that is not JSON.
        MatchService.GetLeaderboard(r => (rows, called) = (r, true));
        game.RunUntil(() => called);
        Assert.Equal(names, rows is null ? null : string.Join(",", rows.Select(r => r.name)));
    }
}
