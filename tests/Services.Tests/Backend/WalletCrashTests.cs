/*
 * Kills a real services process while four players write to their wallets, restarts it on the same
 * data folder and compares the answers the players got with the SQLite tables. The services run in
 * a process of their own because a host inside the test could not be killed without ending the
 * test too. The burst tasks and the waiting loop share the dictionary of answered balances and
 * lock it; once the bursts have ended, it is read without the lock.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Dapper;
using EightBall.Services.Tests.Support;
using Microsoft.Data.Sqlite;

namespace EightBall.Services.Tests.Backend;

/// <summary>The services killed outright in the middle of wallet writes: after a restart every answered write is there and no balance is torn.</summary>
public class WalletCrashTests
{
    [Fact]
    public async Task A_kill_during_a_burst_of_wallet_writes_loses_no_answered_write()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, address) = await StartProcessAsync(folder);
            var players = new List<(string Token, string Id)>();
            using (var http = new HttpClient { BaseAddress = new Uri(address) })
                for (var i = 0; i < 4; i++)
                    players.Add(await RegisterAsync(http, $"p{i}@example.com"));

            // Each player alternates +7 and -3 as fast as the services answer; the answered balances are kept.
            var answered = players.ToDictionary(p => p.Id, _ => new List<long>());
            using var stop = new CancellationTokenSource();
            using var burstClient = new HttpClient { BaseAddress = new Uri(address) };
            // One task per player, and each waits for an answer before its next request. A player
            // therefore has at most one wallet write open when the kill comes, and the upper bound
            // on the ledger length at the end relies on that.
            var bursts = players.Select(p => Task.Run(async () =>
            {
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    try
                    {
                        long balance;
                        // Even rounds deposit and odd rounds pay, so from an empty wallet the
                        // balances run 7, 4, 11, 8 and the first fee already finds coins to take.
                        if (n % 2 == 0)
                        {
                            // +7: a deposit confirmed on the payments page, which shows the balance it left.
                            using var issued = await burstClient.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/payment-token", p.Token,
                                """{"kind":"deposit","amount":7}"""));
                            // A refused request is not recorded and the loop goes on with the next
                            // round, so only confirmed balances enter the comparison.
                            if (!issued.IsSuccessStatusCode) continue;
                            using var token = JsonDocument.Parse(await issued.Content.ReadAsStringAsync());
                            using var page = await burstClient.PostAsync("/payments/confirm",
                                new FormUrlEncodedContent([new("accessToken", token.RootElement.GetProperty("token").GetString()!)]));
                            if (!page.IsSuccessStatusCode) continue;
                            // If the page lacks the balance element, the group is empty and
                            // long.Parse throws a FormatException. The catch below does not take
                            // that type, so a changed page fails the test instead of quietly
                            // ending the burst.
                            balance = long.Parse(Regex.Match(await page.Content.ReadAsStringAsync(), "id=\"balance\">(\\d+)<").Groups[1].Value);
                        }
                        else
                        {
                            using var reply = await burstClient.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/deduct-table-fee", p.Token,
                                """{"amount":3,"matchId":"m"}"""));
                            if (!reply.IsSuccessStatusCode) continue;
                            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
                            balance = doc.RootElement.GetProperty("balance").GetInt64();
                        }
                        // Each list has a single writer, but Count reads them all from the waiting
                        // loop, hence one lock on the dictionary for both sides.
                        lock (answered) answered[p.Id].Add(balance);
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or JsonException)
                    {
                        // The kill reaches the client as a refused or broken connection or a
                        // cut-off body. Returning ends this player's burst normally, so the
                        // WhenAll below does not fail on it.
                        return;
                    }
                }
            })).ToArray();

            // The kill comes after 200 answers or after 20 seconds, whichever is first. A slow
            // machine just gets a shorter burst, and only a burst without a single answer fails
            // the test.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < deadline && Count(answered) < 200) await Task.Delay(5);
            // The kill comes before the cancellation on purpose: stopping the bursts first would
            // let the last writes finish, and nothing would be in flight.
            first.Kill();
            // The old process must be gone before the second one opens the same database files.
            await first.WaitForExitAsync();
            await stop.CancelAsync();
            await Task.WhenAll(bursts).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(Count(answered) > 0, "no write was answered before the kill");

            var (second, restarted) = await StartProcessAsync(folder);
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(restarted) };
                // Without pooling the file handle is released when the connection is disposed, and
                // does not linger until the folder is deleted.
                using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "services.db")};Pooling=False");
                connection.Open();
                foreach (var (token, id) in players)
                {
                    // The token was issued by the killed process, so this call also needs the
                    // session to have survived the restart.
                    using var reply = await http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/wallets/balance", token));
                    using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
                    var balance = doc.RootElement.GetProperty("balance").GetInt64();
                    var moves = connection.Query<(long Amount, long After)>(
                        "SELECT amount, balance_after FROM wallet_moves WHERE user_id = @id ORDER BY id", new { id }).ToList();
                    // Not torn: the balance is the sum of its ledger, and each move's running total is the one booked.
                    Assert.Equal(moves.Sum(m => m.Amount), balance);
                    // Amounts 7, -3, 7 must carry the booked totals 7, 4, 11. The query orders by
                    // id because this check and the prefix check below both depend on the order of
                    // booking.
                    Assert.Equal(moves.Select(m => m.After), Running(moves.Select(m => m.Amount)));
                    // Every answered write is there: the answers are a prefix of the ledger, at most one write more (in flight at the kill).
                    var acknowledged = answered[id];
                    Assert.Equal(acknowledged, moves.Select(m => m.After).Take(acknowledged.Count));
                    // Both bounds are included: three answers allow three or four moves. Two would
                    // mean a lost write, and five would mean a write no client was waiting for.
                    Assert.InRange(moves.Count, acknowledged.Count, acknowledged.Count + 1);
                }
            }
            finally
            {
                // In a finally block because a failed assertion would otherwise leave the process
                // running, with its files open while the folder is deleted.
                second.Kill();
                await second.WaitForExitAsync();
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // Directory.Delete throws on a missing folder, which is possible when the first start
            // failed before creating it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Adds up the answers of all players under the lock the writers use, so no list is read in the
    /// middle of an append.
    /// </summary>
    private static int Count(Dictionary<string, List<long>> answered)
    {
        lock (answered) return answered.Values.Sum(a => a.Count);
    }

    /// <summary>
    /// Yields the total after each amount, lazily: 7, -3, 7 gives 7, 4, 11, and no amounts give an
    /// empty sequence.
    /// </summary>
    private static IEnumerable<long> Running(IEnumerable<long> amounts)
    {
        long total = 0;
        foreach (var a in amounts) yield return total += a;
    }

    /// <summary>
    /// Registers and logs in, since the token comes from the login reply. The token authorizes the
    /// later requests; the id is the key for the recorded answers and for the ledger query.
    /// </summary>
    private static async Task<(string Token, string Id)> RegisterAsync(HttpClient http, string email)
    {
        (await http.PostAsJsonAsync("/auth/register", new { email, password = "secret-pass", displayName = "P", phoneNumber = "" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password = "secret-pass" });
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("user").GetProperty("id").GetString()!);
    }

    /// <summary>The services in a process of their own, on a free port; the address is read from their start-up line.</summary>
    private static async Task<(Process, string)> StartProcessAsync(string folder)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the output. ArgumentList passes each entry as one argument, so a folder path with spaces
        // stays whole.
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "EightBall.Services.dll"), "--urls", "http://127.0.0.1:0",
                     "--Backend:DataFolder=" + folder, "--Backend:LoginAttemptsPerMinute=1000", "--Backend:PaymentsStandIn=true",
                 })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Standard error is read and thrown away: a redirected pipe that nobody empties fills up
        // and then blocks the process writing to it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var listening = new Regex(@"Now listening on: (http://127\.0\.0\.1:\d+)");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // ReadLineAsync gives null once the process closes its output, which leads to the
        // exception below. The 30 seconds cover the whole wait, not each line.
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (listening.Match(line) is { Success: true } m)
            {
                // Keeps emptying standard output for the rest of the process's life, not awaited,
                // so that its log lines cannot fill the pipe and stall it during the burst.
                _ = process.StandardOutput.ReadToEndAsync();
                return (process, m.Groups[1].Value);
            }
        }
        process.Kill();
        throw new InvalidOperationException("the services process ended before it listened");
    }
}
