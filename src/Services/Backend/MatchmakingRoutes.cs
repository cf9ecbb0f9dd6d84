/*
 * Settles finished matches and ranks the players. Record checks the posted fields against each
 * other, then against the table's fee and prize, and finally takes the meeting from the room
 * service before SettleAsync writes the match, the coin moves and the statistics. The meeting
 * lives outside the database, so Record hands it back itself when the settlement throws.
 * Leaderboard reads the counters and balances in users that such settlements change.
 */
using System.Globalization;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend.Store;
using EightBall.Services.Rooms;

namespace EightBall.Services.Backend;

/// <summary>
/// "/matchmaking/": the record of a finished match and the leaderboard. The winner posts the record;
/// it settles the match in one transaction (both entry fees debited, the prize credited, both players'
/// statistics) only against a meeting of the two players at that table that the room service saw, for
/// that table's fee and its prize, and each meeting settles once, so a forged or repeated record is refused and moves nothing.
/// </summary>
public static class MatchmakingRoutes
{
    /// <summary>
    /// Maps the metric a client may name to the ORDER BY text placed in the query, so the values
    /// must remain fixed SQL. Names are case-sensitive. The cast keeps winRate from integer
    /// division, where 3 wins in 4 games would give 0.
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

    private static async Task<IResult> Record(HttpContext context, IBackendStore store, IServiceProvider services)
    {
        var me = context.User.Id();
        var body = await JsonBody.ReadAsync(context.Request);
        var players = body.Texts("playerIds", 2, 64);
        var winner = body.Text("winnerId", 64);
        var loser = body.Text("loserId", 64);
        var tableName = body.Text("tableName", 64);
        var entry = body.Integer("entryCoins", 0, WalletRoutes.MaxAmount);
        // The bound is twice that of a fee, since the pot holds two entry fees.
        var prize = body.Integer("winAmount", 0, 2 * WalletRoutes.MaxAmount);
        var duration = body.Number("duration", 0, 86_400);
        var country = body.Text("countryCode", 8, required: false);

        if (!players.Contains(me)) throw ApiException.BadRequest("A match is recorded by one of its players");
        // This also refuses a list that names one player twice, because two different ids cannot
        // both be found in it.
        if (winner == loser || !players.Contains(winner) || !players.Contains(loser))
            throw ApiException.BadRequest("The winner and the loser must be the two players of the match");
        if (winner != me) throw ApiException.BadRequest("A match is recorded by its winner");
        if (!MatchTables.TryNumberOf(tableName, out var table)) throw ApiException.BadRequest("There is no table of that name");
        if (!await IsFeeOfTableAsync(store, table, entry)) throw ApiException.BadRequest("The entry fee is not the fee of that table");
        if (prize != MatchTables.PrizeOf(entry)) throw ApiException.BadRequest("The prize is not the winner's share of the pot");
        // The room service is looked up by hand because it may not be registered; the record is
        // then refused with a 400.
        if (services.GetService<IMatchMeetings>() is not { } meetings)
            throw ApiException.BadRequest("No room service can confirm the match");
        // Taking the meeting uses it up, so this must stay the last check. A refusal after it,
        // outside the try below, would leave the match impossible to settle.
        if (!meetings.TryTakeMeeting(winner, loser, table))
            throw ApiException.BadRequest("No unsettled match of these players at this table");

        try
        {
            var id = await SettleAsync(store, me, players, winner, loser, tableName, entry, prize, duration, country);
            return Results.Json(new { message = "Match recorded", id = id.ToString(CultureInfo.InvariantCulture) });
        }
        catch
        {
            // The transaction was not committed, so the meeting is returned and the winner can
            // post the record again. The rethrow keeps the first error for the caller.
            meetings.ReturnMeeting(winner, loser, table);
            throw;
        }
    }

    /// <summary>
    /// Whether a record's fee is the table's own: its dollar fee, or that fee in a currency the
    /// backend has a dollar rate for, converted as the table card converts it.
    /// </summary>
    private static async Task<bool> IsFeeOfTableAsync(IBackendStore store, int table, long entry)
    {
        // A table without a known fee matches no entry.
        if (!MatchTables.TryFeeOf(table, out var fee)) return false;
        if (entry == fee) return true;
        await using var connection = await store.OpenAsync();
        var rates = await connection.QueryAsync<double>("SELECT rate FROM currency_pairs WHERE base_currency = 'USD'");
        // The rate is cast to float, the precision in which "/currency-pairs" hands it out, so
        // that both sides convert from the same number. One matching dollar rate is enough,
        // whichever currency it belongs to.
        return rates.Any(rate => MatchTables.TryConvertedFee(fee, (float)rate, out var converted) && converted == entry);
    }

    /// <summary>
    /// Expects checked values from Record and does all its writes in one transaction. An exception
    /// anywhere before the commit leaves no match, coin move or statistic behind.
    /// </summary>
    private static async Task<long> SettleAsync(IBackendStore store, string me, string[] players, string winner, string loser, string tableName,
        long entry, long prize, double duration, string? country)
    {
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The insert comes first because its generated id names the match in the wallet moves,
        // such as "match-42".
        var id = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO matches (reported_by, player1_id, player2_id, winner_id, loser_id, table_name, entry_coins, win_amount,
                duration, country_code, created_at)
            VALUES (@me, @p1, @p2, @winner, @loser, @tableName, @entry, @prize, @duration, @country, @now)
            RETURNING id
            """,
            new { me, p1 = players[0], p2 = players[1], winner, loser, tableName, entry, prize, duration, country, now = Clock.Now() },
            transaction);
        var matchId = "match-" + id.ToString(CultureInfo.InvariantCulture);
        // Both players pay before the winner is credited. With an entry of 50 and a prize of 90,
        // the loser ends at -50 and the winner at -50 + 90 = +40.
        await WalletRoutes.MoveInAsync(connection, transaction, loser, -entry, "match-fee", matchId);
        await WalletRoutes.MoveInAsync(connection, transaction, winner, -entry, "match-fee", matchId);
        await WalletRoutes.MoveInAsync(connection, transaction, winner, prize, "match-prize", matchId);
        // games_played rises together with games_won or games_lost, which keeps the win rate at
        // 100% or below.
        await connection.ExecuteAsync(
            "UPDATE users SET games_won = games_won + 1, games_played = games_played + 1 WHERE id = @winner", new { winner }, transaction);
        await connection.ExecuteAsync(
            "UPDATE users SET games_lost = games_lost + 1, games_played = games_played + 1 WHERE id = @loser", new { loser }, transaction);
        await transaction.CommitAsync();
        return id;
    }

    private static async Task<IResult> Leaderboard(HttpContext context, IBackendStore store)
    {
        var query = context.Request.Query;
        var metric = query["metric"].ToString() is { Length: > 0 } m ? m : "wins";
        if (!Metrics.TryGetValue(metric, out var order))
            throw ApiException.BadRequest("metric must be one of " + string.Join(", ", Metrics.Keys));
        // These bounds keep the offset within an int: at most 99,999 * 100 = 9,999,900.
        var page = QueryInt(query["page"].ToString(), "page", 1, 1, 100_000);
        var limit = QueryInt(query["limit"].ToString(), "limit", 100, 1, 100);
        // An empty country means no filter, so players from everywhere are ranked.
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
        // Ranks continue across pages: page 3 with a limit of 20 starts from 40, so its first row
        // gets 41. The id at the end of the ORDER BY settles ties, so equal players do not swap
        // places between pages.
        var position = (page - 1) * limit;
        // The projection counts position up as it runs, so ToList must run it exactly once; a
        // second pass would go on counting. The query leaves out players without games, so the win
        // rate never divides by zero: 3 wins in 8 games give "37.5%".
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
    /// An absent or empty value gives the fallback, which is not checked against the range. Signs,
    /// spaces, decimals and numbers too large for an int are refused like values out of range, so
    /// "+5" gets a 400.
    /// </summary>
    private static int QueryInt(string text, string name, int fallback, int min, int max)
    {
        if (text.Length == 0) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw ApiException.BadRequest($"{name} must be a whole number from {min} to {max}");
        return value;
    }
}
