/*
 * Gives tests two views of the running services: what a client is told over HTTP, and what the
 * SQLite file holds. SendAsync and FormAsync return status and text without judging them, so
 * refusals can be asserted as easily as successes. Wallet goes past the HTTP interface to the
 * stored rows, and PaymentTokenAsync builds on SendAsync.
 */
using System.Text.Json;
using Dapper;
using EightBall.Services.Tests.Support;
using Microsoft.Data.Sqlite;

namespace EightBall.Services.Tests.Authority;

/// <summary>Calls and database reads the attack tests share: the answer's status and text, a player's balance and ledger as stored.</summary>
internal static class AuthorityTestSupport
{
    public static async Task<(int Status, string Text)> SendAsync(this RunningServices s, HttpMethod method, string path, string? token, string? json = null)
    {
        // With a token, Authorized takes the body as well; without one, the next line has to
        // attach it.
        using var request = token is null ? new HttpRequestMessage(method, path) : RunningServices.Authorized(method, path, token, json);
        if (token is null && json is not null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using var reply = await s.Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public static async Task<(int Status, string Text)> FormAsync(this RunningServices s, string path, string accessToken)
    {
        using var reply = await s.Http.PostAsync(path, new FormUrlEncodedContent([new("accessToken", accessToken)]));
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file, rather than keeping
    /// it open in a pool.
    /// </summary>
    public static SqliteConnection Database(this RunningServices s) =>
        new($"Data Source={Path.Combine(s.DataFolder, "services.db")};Pooling=False");

    /// <summary>The stored balance and the ledger's moves (amount, kind) of one player.</summary>
    public static (long Balance, (long Amount, string Kind)[] Moves) Wallet(this RunningServices s, string userId)
    {
        using var connection = s.Database();
        // An unknown user gives balance 0 and no moves, not an exception.
        var balance = connection.ExecuteScalar<long>("SELECT balance FROM users WHERE id = @userId", new { userId });
        // Ordering by id gives the moves a fixed order, so two snapshots can be compared element
        // by element.
        var moves = connection.Query<(long, string)>("SELECT amount, kind FROM wallet_moves WHERE user_id = @userId ORDER BY id", new { userId }).ToArray();
        return (balance, moves);
    }

    public static string Message(string text)
    {
        // An answer without a message property throws here, which fails the calling test.
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("message").GetString()!;
    }

    public static async Task<string> PaymentTokenAsync(this RunningServices s, string token, string kind, long amount)
    {
        // With kind "x" and amount 5 the body is {"kind":"x","amount":5}. Any status but 201 fails
        // the test before the token is read.
        var (status, text) = await s.SendAsync(HttpMethod.Post, "/wallets/payment-token", token, $$"""{"kind":"{{kind}}","amount":{{amount}}}""");
        Assert.Equal(201, status);
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("token").GetString()!;
    }
}
