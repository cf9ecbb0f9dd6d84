using System.Security.Cryptography;
using Dapper;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// Bearer tokens: 256 random bits handed to the player once, kept here only as their SHA-256, so a
/// copy of the database opens no account.
/// </summary>
public sealed class SessionTokens(IBackendStore store)
{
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
        await using var connection = await store.OpenAsync(cancel);
        return await connection.QuerySingleOrDefaultAsync<string>(
            new CommandDefinition("SELECT user_id FROM sessions WHERE token_hash = @hash", new { hash = Hash(token) }, cancellationToken: cancel));
    }

    internal static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
