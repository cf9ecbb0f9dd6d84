/*
 * Sends malformed or impossible requests to one shared server and checks the status, the error
 * text and that no stored data changed. The fixture starts the server once and prepares a player
 * with 100 coins and a friend; each table row then becomes one request by that player. A dump of
 * the database before and after each request must be the same, which also keeps the rows
 * independent of each other. The test of the largest balance changes data on purpose and therefore
 * starts a server of its own.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Dapper;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Backend;

/// <summary>Malformed requests to every route: each is refused with a 4xx and an error text, and the data stays as it was.</summary>
[Trait("Engines", "both")]
public class BadInputTests(BadInputTests.Fixture services) : IClassFixture<BadInputTests.Fixture>
{
    /// <summary>
    /// Shared by all the tests of the class, which xUnit runs one after another, so no other row
    /// changes the data between two dumps.
    /// </summary>
    public sealed class Fixture : IAsyncLifetime
    {
        /// <summary>
        /// Filled in by InitializeAsync, which xUnit awaits before the first test; until then it is
        /// null.
        /// </summary>
        public RunningServices Services { get; private set; } = null!;
        public string Token { get; private set; } = "";
        public string UserId { get; private set; } = "";
        public string FriendId { get; private set; } = "";

        public async Task InitializeAsync()
        {
            // Many rows go to the login and register routes within a minute. With a low limit they
            // could be refused for their number instead of their content.
            Services = await RunningServices.StartAsync(null, "--Backend:LoginAttemptsPerMinute=1000");
            (Token, UserId) = await Services.RegisterAndLoginAsync("ann@example.com");
            (_, FriendId) = await Services.RegisterAndLoginAsync("bo@example.com");
            // The balance of 100 matters to the table: the fee of 101 is refused for being one
            // coin too much.
            await Services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", Token, """{"amount":100}"""));
            // Gives the dumps a friendship to show, so a faulty removal would be noticed.
            await Services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/users/friends/add", Token, $$"""{"friendUserId":"{{FriendId}}"}"""));
        }

        public async Task DisposeAsync() => await Services.DisposeAsync();
    }

    /// <summary>
    /// Each row is method, path, body and expected status. SELF inside a body becomes the player's
    /// id, BIG and TEXT stand for bodies built in the test, and an empty body sends no content.
    /// Several rows sit just past a limit: a name of 33 characters, an amount of 100000001 where
    /// 100000000 is accepted elsewhere in this class, a fee of 101 from a balance of 100. The
    /// register row with ANN in capitals expects 409, so addresses are compared without regard to
    /// case.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        { "POST", "/auth/register", "{", 400 },
        { "POST", "/auth/register", "[]", 400 },
        { "POST", "/auth/register", """{"email":1,"password":"secret1","displayName":"A"}""", 400 },
        { "POST", "/auth/register", """{"email":"new@example.com","displayName":"A"}""", 400 },
        { "POST", "/auth/register", """{"email":"new@example.com","password":"123","displayName":"A"}""", 400 },
        { "POST", "/auth/register", """{"email":"not-an-address","password":"secret1","displayName":"A"}""", 400 },
        { "POST", "/auth/register", """{"email":"new@example.com","password":"secret1","displayName":"123456789012345678901234567890123"}""", 400 },
        { "POST", "/auth/register", """{"email":"ANN@example.com","password":"secret1","displayName":"Copy"}""", 409 },
        { "POST", "/auth/register", "BIG", 413 },
        { "POST", "/auth/register", "TEXT", 415 },
        { "POST", "/auth/login", """{"email":"ann@example.com"}""", 400 },
        { "POST", "/auth/login", "null", 400 },
        { "POST", "/auth/forgot-password", """{"email":5}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":"abc"}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":-5}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":1.5}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":1e20}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":100000001}""", 400 },
        { "POST", "/wallets/add-balance", """{"amount":null}""", 400 },
        { "POST", "/wallets/add-balance", "{}", 400 },
        { "POST", "/wallets/deduct-table-fee", """{"amount":101,"matchId":"m"}""", 400 },
        { "POST", "/wallets/deduct-table-fee", """{"amount":-1,"matchId":"m"}""", 400 },
        { "POST", "/wallets/deduct-table-fee", """{"amount":"10","matchId":"m"}""", 400 },
        { "POST", "/wallets/deduct-table-fee", """{"amount":10,"matchId":5}""", 400 },
        { "POST", "/users/friends/add", "{}", 400 },
        { "POST", "/users/friends/add", """{"friendUserId":5}""", 400 },
        { "POST", "/users/friends/add", """{"friendUserId":""}""", 400 },
        { "POST", "/users/friends/add", """{"friendUserId":"SELF"}""", 400 },
        { "POST", "/users/friends/add", """{"friendUserId":"nobody"}""", 404 },
        { "POST", "/users/friends/remove", """{"friendUserId":"nobody"}""", 404 },
        { "POST", "/matchmaking/record", """{"playerIds":"SELF","winnerId":"SELF","loserId":"x","tableName":"EGG","entryCoins":1,"winAmount":1}""", 400 },
        { "POST", "/matchmaking/record", """{"playerIds":["SELF","x","y"],"winnerId":"SELF","loserId":"x","tableName":"EGG","entryCoins":1,"winAmount":1}""", 400 },
        { "POST", "/matchmaking/record", """{"playerIds":["a","b"],"winnerId":"a","loserId":"b","tableName":"EGG","entryCoins":1,"winAmount":1}""", 400 },
        { "POST", "/matchmaking/record", """{"playerIds":["SELF","x"],"winnerId":"SELF","loserId":"SELF","tableName":"EGG","entryCoins":1,"winAmount":1}""", 400 },
        { "POST", "/matchmaking/record", """{"playerIds":["SELF","x"],"winnerId":"SELF","loserId":"x","tableName":"EGG","entryCoins":-1,"winAmount":1}""", 400 },
        { "POST", "/matchmaking/record", """{"playerIds":["SELF","x"],"winnerId":"SELF","loserId":"x","tableName":"EGG","entryCoins":1,"winAmount":1,"duration":"x"}""", 400 },
        { "GET", "/matchmaking/leaderboard?metric=bogus", "", 400 },
        { "GET", "/matchmaking/leaderboard?metric=wins&page=0", "", 400 },
        { "GET", "/matchmaking/leaderboard?metric=wins&limit=1000", "", 400 },
        { "GET", "/matchmaking/leaderboard?metric=wins&page=abc", "", 400 },
        { "PATCH", "/users/me/country", """{"country":"Kenya"}""", 400 },
        { "PATCH", "/users/me/country", """{"country":"ke"}""", 400 },
        { "PATCH", "/users/me/display-name", """{"displayName":""}""", 400 },
        { "PATCH", "/users/me/display-name", """{"displayName":"a\u0001b"}""", 400 },
        { "PATCH", "/users/me/phone", """{"phoneNumber":12}""", 400 },
        { "PATCH", "/users/me/used-cue", """{"index":"3","power":1,"aim":1,"time":1}""", 400 },
        { "PATCH", "/users/me/used-cue", """{"index":-1,"power":1,"aim":1,"time":1}""", 400 },
        { "PATCH", "/users/me/used-cue", """{"index":3,"power":1,"aim":1}""", 400 },
        { "PATCH", "/users/me/buy-cue", """{"index":1000}""", 400 },
        { "PATCH", "/users/me/buy-chat", """{"index":"x"}""", 400 },
        { "PATCH", "/users/me/active-avatar", """{"avatarId":"99"}""", 404 },
        { "PATCH", "/users/me/active-avatar", """{"avatarId":"8"}""", 400 },
        { "PATCH", "/users/me/active-avatar", """{"avatarId":1}""", 400 },
        { "POST", "/avatars/purchase/99", "", 404 },
        { "POST", "/avatars/purchase/%27%3B%20DROP%20TABLE%20users", "", 404 },
        { "GET", "/avatars/images/99.png", "", 404 },
        { "DELETE", "/wallets/balance", "", 405 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_malformed_request_gets_a_4xx_with_a_text_and_changes_nothing(string method, string path, string body, int status)
    {
        // Taken before each request rather than once, so a failure points to the row that changed
        // the data.
        var before = await SnapshotAsync();
        body = body.Replace("SELF", services.UserId);
        // Even the register and login rows carry a valid token, so no row is refused merely for a
        // missing session.
        using var request = RunningServices.Authorized(new HttpMethod(method), path, services.Token);
        if (body.Length > 0)
        {
            // The large body is well-formed JSON of a little over 100,000 bytes, so its size is
            // what earns the 413. It is built here to keep the table readable.
            var text = body switch { "BIG" => "{\"email\":\"" + new string('a', 100_000) + "\"}", "TEXT" => "email=a", _ => body };
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
            // Only the TEXT row names another content type, which is what the 415 is about; broken
            // JSON is still sent as JSON and gets 400.
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(body == "TEXT" ? "text/plain" : "application/json");
        }
        using var reply = await services.Services.Http.SendAsync(request);
        Assert.Equal(status, (int)reply.StatusCode);
        // The body must be JSON with a message that is not blank, also for 404, 405, 413 and 415,
        // which a web framework often answers with an empty body. A missing property throws and
        // fails the row.
        using var error = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("message").GetString()));
        // Compares the whole dump, so a change in a table that has nothing to do with the route is
        // caught too.
        Assert.Equal(before, await SnapshotAsync());
    }

    [Fact]
    public async Task A_balance_never_passes_the_largest_amount()
    {
        // A server of its own, because these deposits succeed and would spoil the shared balance
        // of 100.
        await using var other = await RunningServices.StartAsync();
        var (token, _) = await other.RegisterAndLoginAsync("rich@example.com");
        var statuses = new List<int>();
        // Each deposit is the largest single amount allowed. After 21 the balance is
        // 2,100,000,000; the 22nd would make it 2,200,000,000, more than a signed 32-bit integer
        // can hold, and has to be refused.
        for (var i = 0; i < 22; i++)
        {
            using var reply = await other.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", token, """{"amount":100000000}"""));
            statuses.Add((int)reply.StatusCode);
        }
        // Checks the order as well as the count: the refusal must come last, not somewhere along
        // the way.
        Assert.Equal(Enumerable.Repeat(200, 21).Append(400), statuses);
        using var balance = await other.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/wallets/balance", token));
        // The refused deposit must leave the balance at the last accepted sum, with no partial
        // credit and no wrap to a negative number.
        Assert.Equal("""{"balance":2100000000}""", await balance.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Turns the database into one text, a line per row, so that two states can be compared as
    /// strings and a difference shows up readably in the failure message.
    /// </summary>
    private async Task<string> SnapshotAsync()
    {
        await using var connection = await services.Services.OpenDatabaseAsync();
        var dump = new StringBuilder();
        // The names come from the database itself, so a table added later is covered without a
        // change here.
        foreach (var table in await RunningServices.TableNamesAsync(connection))
        {
            // Using a token renews the last use stored in its session row, so this table changes
            // even when a request is refused.
            if (table == "sessions") continue;
            // Sorting by the first column keeps the dump from depending on the order in which the
            // engine happens to return rows. Dapper's untyped rows can be read as dictionaries, so
            // no column has to be named.
            foreach (var row in await connection.QueryAsync($"SELECT * FROM {table} ORDER BY 1"))
                dump.AppendLine(table + ": " + string.Join("|", ((IDictionary<string, object>)row).Values));
        }
        return dump.ToString();
    }
}
