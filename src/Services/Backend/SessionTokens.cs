using System.Globalization;
using System.Security.Cryptography;
using Dapper;
using EightBall.Services.Backend.Store;
using Microsoft.Extensions.Options;
using System.Collections.Concurrent;

namespace EightBall.Services.Backend;

/// <summary>
/// Bearer tokens: 256 random bits handed to the player once, kept here only as their SHA-256, so a
/// copy of the database opens no account. A session ends at logout, when its password is changed
/// elsewhere, or after <see cref="BackendOptions.SessionDays"/> without use. A token once found is
/// remembered for a minute, so a burst of calls costs one lookup; ending a session forgets it here too.
/// </summary>
public sealed class SessionTokens(IBackendStore store, IOptions<BackendOptions> options)
{
    private const int MaxRemembered = 100_000;
    private static readonly long Remembered = TimeSpan.FromMinutes(1).Ticks;

    /// <summary>A session's last use is written at most this often, so a busy player's calls stay reads.</summary>
    private static readonly TimeSpan UseRecordedEvery = TimeSpan.FromHours(1);

    private readonly ConcurrentDictionary<string, (string UserId, long Until)> remembered = new(StringComparer.Ordinal);

    public async Task<string> IssueAsync(string userId)
    {
        var token = NewToken();
        await using var connection = await store.OpenAsync();
        var now = Clock.Now();
        await connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at, last_used_at) VALUES (@hash, @userId, @now, @now)",
            new { hash = Hash(token), userId, now });
        return token;
    }

    /// <summary>The user id the token was issued to, or null for an unknown, ended or expired token.</summary>
    public async Task<string?> FindUserAsync(string token, CancellationToken cancel = default)
    {
        if (token.Length is 0 or > 128) return null;
        var hash = Hash(token);
        var now = Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
        if (remembered.TryGetValue(hash, out var known) && known.Until > now) return known.UserId;
        await using var connection = await store.OpenAsync(cancel);
        var session = await connection.QuerySingleOrDefaultAsync<(string UserId, string LastUsed)>(
            new CommandDefinition("SELECT user_id, last_used_at FROM sessions WHERE token_hash = @hash", new { hash }, cancellationToken: cancel));
        if (session.UserId is null) return null;
        var utcNow = DateTimeOffset.UtcNow;
        var lastUsed = DateTimeOffset.TryParse(session.LastUsed, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var used)
            ? used
            : DateTimeOffset.MinValue;
        if (utcNow - lastUsed > TimeSpan.FromDays(Math.Max(1, options.Value.SessionDays)))
        {
            await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @hash", new { hash });
            return null;
        }
        if (utcNow - lastUsed > UseRecordedEvery)
            await connection.ExecuteAsync("UPDATE sessions SET last_used_at = @now WHERE token_hash = @hash", new { now = Clock.Now(), hash });
        // Only known tokens are remembered: guessing cannot fill the memory.
        if (remembered.Count >= MaxRemembered) remembered.Clear();
        remembered[hash] = (session.UserId, now + Remembered);
        return session.UserId;
    }

    /// <summary>Ends one session; false when the token was not a session.</summary>
    public async Task<bool> EndAsync(string token)
    {
        var hash = Hash(token);
        await using var connection = await store.OpenAsync();
        var ended = await connection.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @hash", new { hash }) > 0;
        remembered.TryRemove(hash, out _);
        return ended;
    }

    /// <summary>Ends every session of the player except the one of <paramref name="keptToken"/>.</summary>
    public async Task EndOthersAsync(string userId, string keptToken)
    {
        var kept = Hash(keptToken);
        await using var connection = await store.OpenAsync();
        await connection.ExecuteAsync("DELETE FROM sessions WHERE user_id = @userId AND token_hash <> @kept", new { userId, kept });
        foreach (var (hash, entry) in remembered)
            if (entry.UserId == userId && hash != kept) remembered.TryRemove(hash, out _);
    }

    internal static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    /// <summary>256 random bits as URL-safe text.</summary>
    internal static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
