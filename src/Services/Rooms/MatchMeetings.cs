/*
 * Holds two players' fees in a meeting row and later pays them out, the row going from held to
 * decided to settled, or from held straight to refunded. StartAsync inserts the row and takes the
 * fees, and DecideAsync names the winner without moving coins. SettleAsync then pays on the
 * winner's record, while CloseStaleAsync pays or refunds what is still open long after the players
 * left, a wait that NoteBothLeftAsync starts. Both ways of paying go through CloseAsWonAsync. The
 * object keeps no meeting in memory: each call opens its own connection, and the row's state
 * decides who gets to act.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Rooms;

/// <summary>
/// Meetings as rows of the backend's database, so a restart of the services loses none. Every
/// change of a meeting and the coins it moves are one transaction, guarded by the meeting's state,
/// so two instances (or a record and the sweeper) can never pay one pot twice.
/// </summary>
public sealed class MatchMeetings(IBackendStore store, TimeProvider time, ILogger<MatchMeetings> log) : IMatchMeetings
{
    /// <summary>How long a pot waits after both players left before the services close it themselves.</summary>
    public static readonly TimeSpan UnsettledWait = TimeSpan.FromMinutes(10);

    /// <summary>A meeting this young may not be in its room's watch yet; it is not taken for roomless.</summary>
    private static readonly TimeSpan StartGrace = TimeSpan.FromMinutes(1);

    /// <summary>
    /// These texts are stored in the state column, so changing one strands the rows already written
    /// with it. Held and decided rows are still open; no statement here moves a row out of settled
    /// or refunded.
    /// </summary>
    public const string Held = "held", Decided = "decided", Settled = "settled", Refunded = "refunded";

    /// <summary>
    /// Waits are compared in SQL as whole milliseconds; the text form is only stored, as the start
    /// and closing times.
    /// </summary>
    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();
    private string NowText => time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fee, prize and refund of one meeting all carry this id in the wallet moves, so meeting 42 is
    /// "meeting-42" in each of them.
    /// </summary>
    public static string LedgerId(long meetingId) => "meeting-" + meetingId.ToString(CultureInfo.InvariantCulture);

    public async Task<MeetingStart> StartAsync(string roomName, int tableNumber, string master, string other)
    {
        // A reason without a refused player tells MatchReferee that the table is at fault, not a
        // player's balance.
        if (!MatchTables.TryFeeOf(tableNumber, out var dollarFee)) return new MeetingStart(0, null, "no table card has that number");
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var feeA = await FeeOfAsync(connection, transaction, master, dollarFee);
        var feeB = await FeeOfAsync(connection, transaction, other, dollarFee);
        // The row goes in before any coin moves because the fee entries need its id. Fees and
        // prizes are fixed here, so a later change of rate or country alters neither the payout
        // nor the refund.
        var id = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO meetings (room_name, table_number, player_a, player_b, fee_a, fee_b, prize_a, prize_b, state, started_at, started_ms)
            VALUES (@roomName, @tableNumber, @master, @other, @feeA, @feeB, @prizeA, @prizeB, @state, @now, @nowMs)
            RETURNING id
            """,
            new
            {
                roomName, tableNumber, master, other, feeA, feeB, prizeA = MatchTables.PrizeOf(feeA), prizeB = MatchTables.PrizeOf(feeB),
                state = Held, now = NowText, nowMs = NowMs,
            }, transaction);
        foreach (var (player, fee) in new[] { (master, feeA), (other, feeB) })
        {
            try
            {
                await WalletRoutes.MoveInAsync(connection, transaction, player, -fee, "match-fee", LedgerId(id));
            }
            catch (ApiException refused)
            {
                // When the second player cannot pay, this also undoes the first player's fee and
                // the meeting row.
                await transaction.RollbackAsync();
                return new MeetingStart(0, player, refused.Message);
            }
        }
        await transaction.CommitAsync();
        log.LogInformation("Meeting {Meeting} at table {Table} started: fees {FeeA} and {FeeB} held.", id, tableNumber, feeA, feeB);
        return new MeetingStart(id, null, null);
    }

    /// <summary>
    /// The table's dollar fee in the currency of the country the services hold for the player, at the
    /// services' rate and rounded as the table card rounds it; in dollars without a country or a rate.
    /// </summary>
    private static async Task<long> FeeOfAsync(DbConnection connection, DbTransaction transaction, string userId, int dollarFee)
    {
        var country = await connection.QuerySingleOrDefaultAsync<string>("SELECT country FROM users WHERE id = @userId", new { userId }, transaction);
        if (!CountryCurrencies.TryCurrencyOf(country, out var currency) || currency == "USD") return dollarFee;
        // Reading a nullable double makes a missing rate null instead of 0, so the fee falls back
        // to the dollar figure and is not converted at zero.
        var rate = await connection.QuerySingleOrDefaultAsync<double?>(
            "SELECT rate FROM currency_pairs WHERE base_currency = 'USD' AND quote_currency = @currency", new { currency }, transaction);
        return rate is { } r && MatchTables.TryConvertedFee(dollarFee, (float)r, out var converted) ? converted : dollarFee;
    }

    public async Task<bool> DecideAsync(long meetingId, string winnerId, string loserId, string kind)
    {
        await using var connection = await store.OpenAsync();
        // Of two results arriving together only one finds the row still held. The other changes no
        // row and gets false, as does a result for a meeting already closed or an unknown id.
        var changed = await connection.ExecuteAsync(
            "UPDATE meetings SET state = @decided, winner_id = @winnerId, loser_id = @loserId, result_kind = @kind WHERE id = @meetingId AND state = @held",
            new { decided = Decided, held = Held, winnerId, loserId, kind, meetingId });
        return changed == 1;
    }

    public async Task NoteBothLeftAsync(long meetingId)
    {
        await using var connection = await store.OpenAsync();
        // The first leaving time stays, so a repeated call cannot push the wait further out.
        await connection.ExecuteAsync("UPDATE meetings SET left_at_ms = @now WHERE id = @meetingId AND left_at_ms IS NULL", new { now = NowMs, meetingId });
    }

    public async Task<long> SettleAsync(MatchRecord record)
    {
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The winner may sit on either side of the row, so the pair is matched both ways round.
        // Held rows are read too, only to tell the refusals below apart.
        var open = (await connection.QueryAsync<MeetingRow>(
            $"""
            SELECT {MeetingRow.Columns} FROM meetings
            WHERE ((player_a = @w AND player_b = @l) OR (player_a = @l AND player_b = @w)) AND table_number = @table AND state IN (@held, @decided)
            ORDER BY id
            """,
            new { w = record.WinnerId, l = record.LoserId, table = record.TableNumber, held = Held, decided = Decided }, transaction)).ToList();
        // A pair can have several open meetings at one table after a rematch. If 7 and 9 were both
        // won by this player, the first record settles 7 and the next one 9.
        var meeting = open.FirstOrDefault(m => m.State == Decided && m.WinnerId == record.WinnerId);
        if (meeting is null)
        {
            // No decided row names this winner at this point, so any decided row left was won by
            // the other player.
            if (open.Any(m => m.State == Decided)) throw ApiException.BadRequest("The room service saw the other player win this match");
            if (open.Count > 0) throw ApiException.BadRequest("The room service has seen no result of this match yet");
            throw ApiException.BadRequest("No unsettled match of these players at this table");
        }
        // The record's figures are only checked against the row; the amounts paid and stored come
        // from the row itself.
        var (fee, prize) = meeting.FeeAndPrizeOf(record.WinnerId);
        if (record.EntryCoins != fee || record.WinAmount != prize)
            throw ApiException.BadRequest("The fee or the prize is not the one this player's table card shows");
        var id = await CloseAsWonAsync(connection, transaction, meeting, record);
        await transaction.CommitAsync();
        return id;
    }

    /// <summary>The winner's prize, the match row and both players' statistics, inside the caller's transaction.</summary>
    private async Task<long> CloseAsWonAsync(DbConnection connection, DbTransaction transaction, MeetingRow meeting, MatchRecord record)
    {
        // The row was read earlier and may have been closed since, so the state changes before any
        // coin moves. If no row changes, the exception leaves the caller's transaction
        // uncommitted.
        var closed = await connection.ExecuteAsync(
            "UPDATE meetings SET state = @settled, closed_at = @now WHERE id = @id AND state = @decided",
            new { settled = Settled, decided = Decided, now = NowText, id = meeting.Id }, transaction);
        if (closed == 0) throw ApiException.BadRequest("No unsettled match of these players at this table");
        var (fee, prize) = meeting.FeeAndPrizeOf(record.WinnerId);
        // The returned id is that of the new match row, not of the meeting.
        var id = await connection.ExecuteScalarAsync<long>(
            """
            INSERT INTO matches (reported_by, player1_id, player2_id, winner_id, loser_id, table_name, entry_coins, win_amount,
                duration, country_code, created_at)
            VALUES (@reporter, @p1, @p2, @winner, @loser, @tableName, @fee, @prize, @duration, @country, @now)
            RETURNING id
            """,
            new
            {
                reporter = record.Reporter, p1 = record.Players[0], p2 = record.Players[1], winner = record.WinnerId, loser = record.LoserId,
                tableName = record.TableName, fee, prize, duration = record.Duration, country = record.CountryCode ?? "", now = NowText,
            }, transaction);
        await WalletRoutes.MoveInAsync(connection, transaction, record.WinnerId, prize, "match-prize", LedgerId(meeting.Id));
        // Adding inside the SQL keeps both counts when two matches of one player close at the same
        // time.
        await connection.ExecuteAsync(
            "UPDATE users SET games_won = games_won + 1, games_played = games_played + 1 WHERE id = @winner", new { winner = record.WinnerId }, transaction);
        await connection.ExecuteAsync(
            "UPDATE users SET games_lost = games_lost + 1, games_played = games_played + 1 WHERE id = @loser", new { loser = record.LoserId }, transaction);
        return id;
    }

    public async Task<int> CloseStaleAsync(IReadOnlyCollection<long> inPlay)
    {
        // One clock reading serves the whole pass. With now at 1,000,000 ms the cutoff is 400,000,
        // and a roomless meeting started at 930,000 is older than the 940,000 limit. It is marked
        // as left at 1,000,000 and falls due once the clock reaches 1,600,000.
        var now = NowMs;
        var cutoff = now - (long)UnsettledWait.TotalMilliseconds;
        List<MeetingRow> due;
        await using (var connection = await store.OpenAsync())
        {
            var unleft = await connection.QueryAsync<long>(
                "SELECT id FROM meetings WHERE state IN (@held, @decided) AND left_at_ms IS NULL AND started_ms < @young",
                new { held = Held, decided = Decided, young = now - (long)StartGrace.TotalMilliseconds });
            // A missing room only starts the wait; the mark is newer than the cutoff, so this pass
            // does not close the meeting.
            foreach (var roomless in unleft.Where(id => !inPlay.Contains(id)))
                await connection.ExecuteAsync("UPDATE meetings SET left_at_ms = @now WHERE id = @roomless AND left_at_ms IS NULL", new { now, roomless });
            // A row without a leaving time fails the comparison, which spares meetings whose room
            // is still there.
            due = (await connection.QueryAsync<MeetingRow>(
                $"SELECT {MeetingRow.Columns} FROM meetings WHERE state IN (@held, @decided) AND left_at_ms <= @cutoff ORDER BY id",
                new { held = Held, decided = Decided, cutoff })).ToList();
        }
        var closed = 0;
        foreach (var meeting in due)
        {
            // Each meeting closes in its own transaction, so one that fails is logged, stays open
            // for a later sweep and does not hold up the rest.
            try
            {
                if (await CloseStaleAsync(meeting)) closed++;
            }
            catch (Exception e) when (e is ApiException or DbException)
            {
                log.LogError("Meeting {Meeting} could not be closed: {Reason}", meeting.Id, e.Message);
            }
        }
        return closed;
    }

    private async Task<bool> CloseStaleAsync(MeetingRow meeting)
    {
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        if (meeting.State == Decided && meeting.WinnerId is { } winner && meeting.LoserId is { } loser)
        {
            // The zero fee and prize are never used, since CloseAsWonAsync takes both from the
            // meeting; the zero duration and the empty reporter do end up in the match row.
            var record = new MatchRecord("", [meeting.PlayerA, meeting.PlayerB], winner, loser, MatchTables.NameOf((int)meeting.TableNumber),
                (int)meeting.TableNumber, 0, 0, 0, "");
            await CloseAsWonAsync(connection, transaction, meeting, record);
            await transaction.CommitAsync();
            log.LogInformation("Meeting {Meeting} closed without a record: its winner was paid.", meeting.Id);
            return true;
        }
        var changed = await connection.ExecuteAsync(
            "UPDATE meetings SET state = @refunded, closed_at = @now WHERE id = @id AND state = @held",
            new { refunded = Refunded, held = Held, now = NowText, id = meeting.Id }, transaction);
        // A meeting decided after the list was read is no longer held, so nothing is refunded and
        // a later sweep pays its winner.
        if (changed == 0) return false;
        await WalletRoutes.MoveInAsync(connection, transaction, meeting.PlayerA, meeting.FeeA, "match-refund", LedgerId(meeting.Id));
        await WalletRoutes.MoveInAsync(connection, transaction, meeting.PlayerB, meeting.FeeB, "match-refund", LedgerId(meeting.Id));
        await transaction.CommitAsync();
        log.LogInformation("Meeting {Meeting} had no result: both fees given back.", meeting.Id);
        return true;
    }

    /// <summary>
    /// Dapper fills this record through its constructor, so the names, order and types of the
    /// parameters must keep matching Columns; hence the long table number that is cast to int
    /// elsewhere.
    /// </summary>
    private sealed record MeetingRow(long Id, long TableNumber, string PlayerA, string PlayerB, long FeeA, long FeeB, long PrizeA, long PrizeB,
        string State, string? WinnerId, string? LoserId)
    {
        public const string Columns =
            "id, table_number AS TableNumber, player_a AS PlayerA, player_b AS PlayerB, fee_a AS FeeA, fee_b AS FeeB, prize_a AS PrizeA, " +
            "prize_b AS PrizeB, state, winner_id AS WinnerId, loser_id AS LoserId";

        /// <summary>
        /// Any id other than player A's gets player B's figures, so callers must pass one of the
        /// meeting's two players.
        /// </summary>
        public (long Fee, long Prize) FeeAndPrizeOf(string userId) => userId == PlayerA ? (FeeA, PrizeA) : (FeeB, PrizeB);
    }
}
