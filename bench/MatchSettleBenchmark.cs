/*
 * Measures how many matches and purchases per second the running services settle, then checks the
 * money in their database. RunAsync credits the users, seats them in pairs through SeatAsync, and
 * runs the PlayAsync loops side by side against one shared clock. Within a pair the steps are
 * sequential: an event is raised through one RoomClient, and Until pumps both clients until the
 * other player's counter for that event code has risen. HTTP calls then record the result and buy
 * the cues. AuditAsync reads the database after all pairs have finished, so no match is still
 * moving coins.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using EightBall.Realtime;
using EightBall.Realtime.Rooms;
using EightBall.Services.Backend.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace EightBall.Bench;

/// <summary>
/// Matches and purchases on the services already running for the REST benchmark: 50 players in 25
/// rooms of table 3, each pair through the room hub as the games do (the master's rack, the ending
/// shot's final state and result, the turn handed over when the other player is to win, a rematch agreed) with the winner's record after each match, and
/// every player buying a cue after each match (the shop's debit, then its purchase record). Then
/// every balance is checked against its ledger and every meeting's payout against the fees it held.
/// The checks' SQL runs on SQLite and PostgreSQL alike.
/// </summary>
public static class MatchSettleBenchmark
{
    /// <summary>
    /// The caller's tokens and user ids must be in the same order and number this many: they are
    /// zipped together, and neighbours 2i and 2i+1 form pair i.
    /// </summary>
    private const int Players = 50;
    private const int Table = 3;
    /// <summary>
    /// Limits when a new match may begin, not when the last one ends. Matches under way are
    /// completed, so rates are divided by the time measured afterwards.
    /// </summary>
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The longest a single Until may wait; each call starts its own count.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private const long StartingCoins = 100_000;

    public static async Task<string> RunAsync(WebApplication app, HttpClient http, string[] tokens, string[] userIds, string label)
    {
        var store = app.Services.GetRequiredService<IBackendStore>();
        // Coins must be there before play begins, as the table fees and cue prices are taken from
        // these balances.
        foreach (var id in userIds) await CreditAsync(store, id, StartingCoins);
        var address = new Uri(http.BaseAddress!, "/");
        var players = tokens.Zip(userIds).Select(p => new Player(p.First, p.Second, new RoomClient(new RoomClientSettings(address), () => p.First))).ToArray();
        try
        {
            var pairs = Enumerable.Range(0, Players / 2).Select(i => new Pair(players[2 * i], players[2 * i + 1])).ToArray();
            // All pairs are seated before the clock starts, which keeps connecting and joining out
            // of the rates.
            await Task.WhenAll(pairs.Select(p => p.SeatAsync()));
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(pairs.Select(p => p.PlayAsync(http, clock)));
            var elapsed = clock.Elapsed.TotalSeconds;
            var settled = pairs.Sum(p => p.Settled);
            var purchases = pairs.SelectMany(p => p.PurchaseMs).Order().ToArray();
            // Nearest-rank percentile on the sorted times: with 250 purchases, 247.5 rounds up to
            // rank 248, which is index 247. The Min keeps the index inside the array, and an empty
            // list reports 0.
            var p99 = purchases.Length == 0 ? 0 : purchases[(int)Math.Min(purchases.Length - 1, Math.Ceiling(purchases.Length * 0.99) - 1)];
            var (matching, created) = await AuditAsync(store, userIds);
            return string.Create(CultureInfo.InvariantCulture,
                $"{label}: settle {settled / elapsed:F0} matches/s, purchase {purchases.Length / elapsed:F0}/s (p99 {p99:F1} ms), {matching} of {Players} balances equal their ledgers, coins created {created}");
        }
        finally
        {
            // Runs after a failed or timed-out run too, so no room connection outlives the
            // benchmark.
            foreach (var p in players) await p.Client.DisposeAsync();
        }
    }

    private sealed class Player(string token, string userId, RoomClient client) : IRoomCallbacks
    {
        public string Token { get; } = token;
        public string UserId { get; } = userId;
        public RoomClient Client { get; } = client;
        /// <summary>
        /// One counter per event code; 256 slots cover every value of a byte, so no code can fall
        /// outside.
        /// </summary>
        private readonly int[] received = new int[256];

        public int Received(byte code) => Volatile.Read(ref received[code]);

        /// <summary>
        /// Counts the event and ignores its content. The counters only grow, so a waiter compares
        /// with an earlier reading rather than with a fixed number.
        /// </summary>
        public void OnEvent(RoomEventMessage message) => received[message.Code]++;

        public AuthenticationHeaderValue Bearer => new("Bearer", Token);
    }

    /// <summary>
    /// Two players who share one room for the whole run. The first one creates it, racks and asks
    /// for rematches. A pair's state is touched by its own sequence of steps alone, so it needs no
    /// lock while pairs run in parallel.
    /// </summary>
    private sealed class Pair(Player master, Player other)
    {
        /// <summary>
        /// Raised once the winner's record is accepted, before the cues are bought and the rematch
        /// agreed.
        /// </summary>
        public int Settled { get; private set; }
        public List<double> PurchaseMs { get; } = [];
        /// <summary>
        /// Shared by both buyers. BuyAsync computes 1 + cue % 3 and then raises it, so starting
        /// from 1 the cue indices run 2, 3, 1, 2 and so on.
        /// </summary>
        private int cue = 1;

        /// <summary>
        /// Both clients are pumped before each test, since either one may hold the message waited
        /// for. The condition is tested before the limit, so one that already holds returns without
        /// a delay.
        /// </summary>
        private async Task Until(Func<bool> done)
        {
            var limit = Stopwatch.StartNew();
            while (true)
            {
                master.Client.DispatchIncoming();
                other.Client.DispatchIncoming();
                if (done()) return;
                if (limit.Elapsed > Limit) throw new TimeoutException("The room service did not answer in time.");
                await Task.Delay(1);
            }
        }

        public async Task SeatAsync()
        {
            foreach (var p in new[] { master, other })
            {
                // The callback target is registered before connecting, so that no event can arrive
                // while nothing is counting.
                p.Client.AddCallbackTarget(p);
                p.Client.ConnectUsingSettings();
            }
            await Until(() => master.Client.IsConnectedAndReady && other.Client.IsConnectedAndReady);
            // No name is passed for the room, so the other player can join only after the master
            // is inside and CurrentRoom supplies the name.
            master.Client.CreateRoom(null, new RoomOptions(2, true, true,
                new() { [MatchTables.TablePropertyKey] = WireValue.Of(Table) }, [MatchTables.TablePropertyKey], [master.UserId, other.UserId]));
            await Until(() => master.Client.InRoom);
            other.Client.JoinRoom(master.Client.CurrentRoom!.Name);
            // Waits for both views: the newcomer is in the room, and the master sees two players.
            // Raising the rack sooner could miss the other player.
            await Until(() => other.Client.InRoom && master.Client.CurrentRoom!.PlayerCount == 2);
        }

        public async Task PlayAsync(HttpClient http, Stopwatch clock)
        {
            // Holds 144 floats, or 48 vectors. Floats 72 to 74 are the vector at index 24, and the
            // rest stay zero. The loop does not change the array, so all matches send the same
            // one.
            var finalState = new float[3 * 3 * 16];
            (finalState[72], finalState[73], finalState[74]) = (5.87f, 2.28f, -0.24f);
            for (var match = 0; clock.Elapsed < Length; match++)
            {
                // The count is read before the event is raised. Read afterwards, it might already
                // include the event, and the wait would then run into its time limit.
                var racks = other.Received(MatchTables.RackEventCode);
                master.Client.RaiseEvent(MatchTables.RackEventCode, new WireValue(WireKind.Vectors, Floats: new float[45]));
                await Until(() => other.Received(MatchTables.RackEventCode) > racks);
                // The two take turns to win, so both keep their coins for the fees.
                var (winner, loser) = match % 2 == 0 ? (master, other) : (other, master);
                // Read from the loser, who is the one to receive the winner's result event.
                var results = loser.Received(MatchEvidence.MatchWon);
                // The master breaks; when the other is to win, the master hands it the turn first.
                if (winner == other)
                {
                    var handed = other.Received(MatchEvidence.TurnHandedOver);
                    master.Client.RaiseEvent(MatchEvidence.ShotFired, new WireValue(WireKind.Vectors, Floats: new float[6]));
                    master.Client.RaiseEvent(MatchEvidence.TurnHandedOver, new WireValue(WireKind.Vector, Floats: new float[3]));
                    await Until(() => other.Received(MatchEvidence.TurnHandedOver) > handed);
                }
                // The order carries the meaning: the shot, the state it left, then the result
                // claimed from it. When the other player wins, the handover above has to come
                // first.
                winner.Client.RaiseEvent(MatchEvidence.ShotFired, new WireValue(WireKind.Vectors, Floats: new float[6]));
                winner.Client.RaiseEvent(MatchEvidence.ShotFinalState, new WireValue(WireKind.Vectors, Floats: finalState));
                winner.Client.RaiseEvent(MatchEvidence.MatchWon, null);
                // The record is posted only after the result has gone through the room and reached
                // the loser.
                await Until(() => loser.Received(MatchEvidence.MatchWon) > results);
                await RecordAsync(http, winner, loser);
                Settled++;
                // The players buy one after the other, so a match adds two purchases and their
                // times do not overlap within the pair.
                foreach (var buyer in new[] { master, other }) await BuyAsync(http, buyer);

                // Both counts are taken before the request goes out, so the answer cannot slip in
                // ahead of its own reading.
                var accepted = master.Received(MatchEvidence.RematchAccepted);
                var asked = other.Received(MatchEvidence.RematchRequested);
                master.Client.RaiseEvent(MatchEvidence.RematchRequested, null);
                await Until(() => other.Received(MatchEvidence.RematchRequested) > asked);
                other.Client.RaiseEvent(MatchEvidence.RematchAccepted, null);
                // The next pass racks again in the same room, so it must not start until the
                // master has seen the acceptance.
                await Until(() => master.Received(MatchEvidence.RematchAccepted) > accepted);
            }
        }

        private static async Task RecordAsync(HttpClient http, Player winner, Player loser)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/matchmaking/record")
            {
                Content = JsonContent.Create(new
                {
                    playerIds = new[] { winner.UserId, loser.UserId }, winnerId = winner.UserId, loserId = loser.UserId,
                    tableName = MatchTables.NameOf(Table), entryCoins = 1, winAmount = 1, duration = 1, countryCode = "",
                }),
            };
            // The winner's token signs the report, matching the winnerId in the body.
            request.Headers.Authorization = winner.Bearer;
            using var reply = await http.SendAsync(request);
            // A refused record ends the whole run with the service's own reply, so a rate is not
            // reported over matches that were not recorded.
            if (!reply.IsSuccessStatusCode) throw new InvalidOperationException("A record was refused: " + await reply.Content.ReadAsStringAsync());
        }

        /// <summary>The shop's two calls for a cue: the debit of its price, then the purchase record.</summary>
        private async Task BuyAsync(HttpClient http, Player buyer)
        {
            // The clock spans both calls and their replies, so one time stands for the complete
            // purchase.
            var started = Stopwatch.GetTimestamp();
            // the shop's own price: the services take a purchase only against a debit of at least that
            var index = 1 + cue++ % 3;
            // The debit has to succeed first: a refusal throws here, and the purchase record is
            // then not sent.
            using (var debit = new HttpRequestMessage(HttpMethod.Post, "/wallets/deduct-table-fee") { Content = JsonContent.Create(new { amount = EightBall.Realtime.ShopPrices.Cues[index] }) })
            {
                debit.Headers.Authorization = buyer.Bearer;
                using var reply = await http.SendAsync(debit);
                reply.EnsureSuccessStatusCode();
            }
            using (var record = new HttpRequestMessage(HttpMethod.Patch, "/users/me/buy-cue") { Content = JsonContent.Create(new { index }) })
            {
                record.Headers.Authorization = buyer.Bearer;
                using var reply = await http.SendAsync(record);
                reply.EnsureSuccessStatusCode();
            }
            PurchaseMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>A player's starting coins, written as the payments side would: the balance and its ledger line together.</summary>
    private static async Task CreditAsync(IBackendStore store, string userId, long amount)
    {
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // The update precedes the insert because the ledger line copies the balance as it stands
        // afterwards: from 0, a credit of 100000 stores 100000 as balance_after. Without the
        // ledger line, AuditAsync would find this balance off by the amount credited.
        await ExecuteAsync(connection, transaction, """
            UPDATE users SET balance = balance + @amount WHERE id = @id;
            INSERT INTO wallet_moves (user_id, amount, kind, match_id, balance_after, created_at)
            SELECT id, @amount, 'bench-credit', '', balance, '' FROM users WHERE id = @id;
            """, ("@amount", amount), ("@id", userId));
        // Disposing the transaction without this commit would roll both statements back.
        await transaction.CommitAsync();
    }

    /// <summary>How many balances equal the sum of their ledger, and the coins meetings paid beyond the fees they held.</summary>
    private static async Task<(int Matching, long Created)> AuditAsync(IBackendStore store, string[] userIds)
    {
        await using var connection = await store.OpenAsync();
        var matching = 0;
        foreach (var id in userIds)
        {
            // Subtracts the ledger's sum from the balance, so 0 means they agree. COALESCE turns
            // the missing sum of an empty ledger into 0, where a null would make the whole
            // difference null.
            var off = await ScalarAsync(connection, "SELECT balance - COALESCE((SELECT SUM(amount) FROM wallet_moves WHERE user_id = @id), 0) FROM users WHERE id = @id", ("@id", id));
            if (off == 0) matching++;
        }
        // Payouts are the positive ledger lines marked with the meeting, such as meeting-7 for id
        // 7. Excess is counted per meeting: 230 paid against 200 held adds 30, while 150 against
        // 200 adds 0, so an underpaid meeting cannot hide an overpaid one.
        var created = await ScalarAsync(connection, """
            SELECT COALESCE(SUM(CASE WHEN paid > held THEN paid - held ELSE 0 END), 0) FROM (
                SELECT m.fee_a + m.fee_b AS held,
                    COALESCE((SELECT SUM(w.amount) FROM wallet_moves w WHERE w.match_id = 'meeting-' || m.id AND w.amount > 0), 0) AS paid
                FROM meetings m) AS payouts
            """);
        return (matching, created);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> ScalarAsync(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        // Engines differ in the number type they return for a sum, such as long or decimal, and
        // the conversion accepts either.
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Values travel as parameters, not as part of the SQL text. A transaction, if given, must
    /// belong to the same connection. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
