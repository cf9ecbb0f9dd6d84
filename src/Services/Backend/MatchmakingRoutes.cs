/*
 * Maps two session routes, one that takes a finished match and one that ranks players from the
 * users table. Record reads the body, checks that its fields agree with each other and with the
 * caller, and hands a MatchRecord to IMatchMeetings, which does the settling; no SQL runs here for
 * it. Leaderboard is read-only: it picks an ordering from Metrics, queries one page and numbers
 * the rows.
 */
using System.Globalization;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend.Store;
using EightBall.Services.Rooms;

namespace EightBall.Services.Backend;

/// <summary>
/// "/matchmaking/": the record of a finished match and the leaderboard. The winner posts the record;
/// it pays the prize out of the fees its meeting holds since the rack, only for the result the room
/// service saw and for the fee and prize of the winner's own table card, once; a record that says
/// otherwise is refused and moves nothing.
/// </summary>
public static class MatchmakingRoutes
{
    /// <summary>
    /// Keys are the accepted metric values, matched case-sensitively, so "Wins" is refused. Values
    /// go into the ORDER BY as raw SQL, because an ordering cannot be a query parameter; keep them
    /// constant expressions over columns of users. The cast in winRate avoids integer division,
    /// which would turn 3 wins of 7 into 0.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Metrics = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["wins"] = "games_won DESC, games_played ASC",
        ["coins"] = "balance DESC, games_won DESC",
        ["totalGames"] = "games_played DESC, games_won DESC",
        ["winRate"] = "(CAST(games_won AS REAL) / games_played) DESC, games_played DESC",
    };

    public static void Map(RouteGroupBuilder session)
    {
        var group = session.MapGroup("/matchmaking");
        group.MapPost("/record", Record);
        group.MapGet("/leaderboard", Leaderboard);
    }

    /// <summary>
    /// Takes the service provider rather than IMatchMeetings itself, so that a host without a
    /// registered room service can still map the route and answer with a 400.
    /// </summary>
    private static async Task<IResult> Record(HttpContext context, IServiceProvider services)
    {
        var me = context.User.Id();
        var body = await JsonBody.ReadAsync(context.Request);
        var players = body.Texts("playerIds", 2, 64);
        var winner = body.Text("winnerId", 64);
        var loser = body.Text("loserId", 64);
        var tableName = body.Text("tableName", 64);
        var entry = body.Integer("entryCoins", 0, WalletRoutes.MaxAmount);
        var prize = body.Integer("winAmount", 0, 2 * WalletRoutes.MaxAmount);
        var duration = body.Number("duration", 0, 86_400);
        var country = body.Text("countryCode", 8, required: false);

        if (!players.Contains(me)) throw ApiException.BadRequest("A match is recorded by one of its players");
        // Together these tests force two different ids: players [a, a] fail, since the winner and
        // loser must differ and both be in the list.
        if (winner == loser || !players.Contains(winner) || !players.Contains(loser))
            throw ApiException.BadRequest("The winner and the loser must be the two players of the match");
        if (winner != me) throw ApiException.BadRequest("A match is recorded by its winner");
        if (!MatchTables.TryNumberOf(tableName, out var table)) throw ApiException.BadRequest("There is no table of that name");
        if (services.GetService<IMatchMeetings>() is not { } meetings)
            throw ApiException.BadRequest("No room service can confirm the match");
        var id = await meetings.SettleAsync(new MatchRecord(me, players, winner, loser, tableName, table, entry, prize, duration, country));
        return Results.Json(new { message = "Match recorded", id = id.ToString(CultureInfo.InvariantCulture) });
    }

    private static async Task<IResult> Leaderboard(HttpContext context, IBackendStore store)
    {
        var query = context.Request.Query;
        var metric = query["metric"].ToString() is { Length: > 0 } m ? m : "wins";
        if (!Metrics.TryGetValue(metric, out var order))
            throw ApiException.BadRequest("metric must be one of " + string.Join(", ", Metrics.Keys));
        var page = QueryInt(query["page"].ToString(), "page", 1, 1, 100_000);
        var limit = QueryInt(query["limit"].ToString(), "limit", 100, 1, 100);
        var country = query["countryCode"].ToString();
        if (country.Length > 8) throw ApiException.BadRequest("countryCode is too long");

        await using var connection = await store.OpenAsync(context.RequestAborted);
        // The order comes from the fixed table above, never from the request's text.
        var rows = await connection.QueryAsync<(string Name, string Country, long Wins, long Balance, long Total)>(
            $"""
            SELECT display_name, country, games_won, balance, games_played FROM users
            WHERE games_played > 0 AND (@country = '' OR country = @country)
            ORDER BY {order}, id
            LIMIT @limit OFFSET @offset
            """,
            new { country, limit, offset = (page - 1) * limit });
        // Positions run on across pages: page 3 with limit 100 has offset 200, so its first row
        // gets 201. The largest offset, 99,999 * 100 = 9,999,900, fits an int.
        var position = (page - 1) * limit;
        // The projection changes position as it runs, so ToList makes it run exactly once, in row
        // order. The query's games_played > 0 keeps the winRate division from dividing by zero; 3
        // wins of 7 give "42.9%".
        var leaderboard = rows.Select(r => new
        {
            name = r.Name,
            country = r.Country,
            wins = r.Wins,
            coins = (float)r.Balance,
            totalGames = r.Total,
            winRate = (100.0 * r.Wins / r.Total).ToString("0.0", CultureInfo.InvariantCulture) + "%",
            position = ++position,
        }).ToList();
        return Results.Json(new { leaderboard, lastUpdated = Clock.Now() });
    }

    /// <summary>
    /// Empty or absent text gives the fallback. NumberStyles.None admits digits only, so "+5", "-1"
    /// and " 5" are refused, as is a number too big for an int.
    /// </summary>
    private static int QueryInt(string text, string name, int fallback, int min, int max)
    {
        if (text.Length == 0) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw ApiException.BadRequest($"{name} must be a whole number from {min} to {max}");
        return value;
    }
}
