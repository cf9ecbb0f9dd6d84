using System.Security.Cryptography;
using Dapper;
using EightBall.Services.Backend.Store;
using System.Collections.Concurrent;

namespace EightBall.Services.Backend;

/// <summary>
/// Bearer tokens: 256 random bits handed to the player once, kept here only as their SHA-256, so a
/// copy of the database opens no account. A token once found is remembered for a minute, so a
/// burst of calls costs one lookup; tokens are never withdrawn, so nothing stale can be let in.
/// </summary>
public sealed class SessionTokens(IBackendStore store)
{
    private const int MaxRemembered = 100_000;
    private static readonly long Remembered = TimeSpan.FromMinutes(1).Ticks;
    private readonly ConcurrentDictionary<string, (string UserId, long Until)> remembered = new(StringComparer.Ordinal);

    public async Task<string> IssueAsync(string userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        await using var connection = await store.OpenAsync();
        await connection.ExecuteAsync(
            "INSERT INTO sessions (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Hash(token), userId, now = Clock.Now() });
        return token;
    }

    /// <summary>The user id the token was issued to, or null for an unknown token.</summary>
    public async Task<string?> FindUserAsync(string token, CancellationToken cancel = default)
    {
        if (token.Length is 0 or > 128) return null;
        var hash = Hash(token);
        var now = Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
        if (remembered.TryGetValue(hash, out var known) && known.Until > now) return known.UserId;
        await using var connection = await store.OpenAsync(cancel);
        var userId = await connection.QuerySingleOrDefaultAsync<string>(
            new CommandDefinition("SELECT user_id FROM sessions WHERE token_hash = @hash", new { hash }, cancellationToken: cancel));
        // Only known tokens are remembered: guessing cannot fill the memory.
        if (userId is not null)
        {
            if (remembered.Count >= MaxRemembered) remembered.Clear();
            remembered[hash] = (userId, now + Remembered);
        }
        return userId;
    }

    internal static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
