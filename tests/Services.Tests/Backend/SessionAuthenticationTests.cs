/*
 * Checks session tokens, login limits and password resets on running services. Each test starts
 * its own instance through RunningServices. Most calls go over HTTP, while the token test asks the
 * authentication handler directly through AuthenticateAsync, without calling an endpoint. The
 * tests on stored secrets and reset messages then look into the data folder to see what was really
 * written.
 */
using Microsoft.AspNetCore.Http;
using System.Net;
using System.Net.Http.Json;
using System.Security.Claims;
using EightBall.Services.Backend;
using EightBall.Services.Tests.Support;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.DependencyInjection;

namespace EightBall.Services.Tests.Backend;

public class SessionAuthenticationTests
{
    [Fact]
    public async Task A_logged_in_token_opens_the_calls_and_names_the_player_by_the_login_user_id()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, userId) = await services.RegisterAndLoginAsync("ada@example.com");

        var principal = await AuthenticateAsync(services, "/wallets/balance", headerToken: token);
        Assert.Equal(userId, principal?.FindFirstValue(ClaimTypes.NameIdentifier));

        // Browsers cannot set an Authorization header on a WebSocket, so a hub path takes the
        // token from the query string. The next assertion holds the other half of the rule: on a
        // wallet path the same query token gives no principal.
        var hub = await AuthenticateAsync(services, "/hubs/room", queryToken: token);
        Assert.Equal(userId, hub?.FindFirstValue(ClaimTypes.NameIdentifier));
        Assert.Null(await AuthenticateAsync(services, "/wallets/balance", queryToken: token));
        Assert.Null(await AuthenticateAsync(services, "/wallets/balance", headerToken: token + "x"));
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_hashes_and_passwords_never_in_the_clear()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("bob@example.com", password: "very-secret-word");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin1 turns each byte into exactly one character, so ASCII text stays searchable inside
        // a binary database file. The search covers each file directly in the folder, not just the
        // database.
        var bytes = string.Concat(Directory.GetFiles(services.DataFolder).Select(f => System.Text.Encoding.Latin1.GetString(ReadShared(f))));
        Assert.DoesNotContain(token, bytes);
        Assert.DoesNotContain("very-secret-word", bytes);
        // Finding the hash also shows that the search reads the right files; without it, the two
        // checks above would pass on an empty folder.
        Assert.Contains(SessionTokens.Hash(token), bytes);
    }

    [Fact]
    public async Task Login_attempts_beyond_the_limit_are_refused_with_429()
    {
        await using var services = await RunningServices.StartAsync(null, "--Backend:LoginAttemptsPerMinute=3");
        var statuses = new List<HttpStatusCode>();
        // The attempts run one after another, so the order of the answers is fixed: with a limit
        // of 3, numbers 1 to 3 reach the password check and get 401, and numbers 4 and 5 get 429.
        for (var i = 0; i < 5; i++)
            statuses.Add((await services.Http.PostAsJsonAsync("/auth/login", new { email = "nobody@example.com", password = "wrong-one" })).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>
    /// The first row names the loopback address second, after a comma and a space, so it also shows
    /// that the list is split and trimmed. The other rows leave the sender out of the list or give
    /// no list.
    /// </summary>
    [Theory]
    [InlineData("10.9.9.9, 127.0.0.1", true)]
    [InlineData("10.9.9.9", false)]
    [InlineData("", false)]
    public async Task Behind_a_trusted_proxy_the_limit_counts_each_forwarded_player_and_otherwise_the_header_counts_for_nothing(string proxies, bool trusted)
    {
        await using var services = await RunningServices.StartAsync(null, "--Backend:LoginAttemptsPerMinute=2", "--Backend:TrustedProxies=" + proxies);
        async Task<HttpStatusCode> LoginFrom(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/auth/login") { Content = JsonContent.Create(new { email = "nobody@example.com", password = "wrong-one" }) };
            request.Headers.Add("X-Forwarded-For", address);
            return (await services.Http.SendAsync(request)).StatusCode;
        }
        var first = new[] { await LoginFrom("203.0.113.1"), await LoginFrom("203.0.113.1"), await LoginFrom("203.0.113.1") };
        var other = await LoginFrom("203.0.113.2");
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], first);
        // Through the proxy another player has its own attempts; written by a client itself, the header is no way around the limit.
        Assert.Equal(trusted ? HttpStatusCode.Unauthorized : HttpStatusCode.TooManyRequests, other);
    }

    [Fact]
    public async Task A_reset_request_answers_alike_for_any_address_and_writes_a_message_only_for_an_account()
    {
        await using var services = await RunningServices.StartAsync();
        await services.RegisterAndLoginAsync("cy@example.com");
        var known = await services.Http.PostAsJsonAsync("/auth/forgot-password", new { email = " CY@example.com " });
        var unknown = await services.Http.PostAsJsonAsync("/auth/forgot-password", new { email = "nobody@example.com" });
        // Status and body are compared as one pair, so neither tells the caller whether an account
        // exists.
        Assert.Equal((known.StatusCode, await known.Content.ReadAsStringAsync()), (unknown.StatusCode, await unknown.Content.ReadAsStringAsync()));
        var outbox = await File.ReadAllTextAsync(Path.Combine(services.DataFolder, BackendOptions.ResetMessagesFileName));
        Assert.Contains("To: cy@example.com", outbox);
        Assert.DoesNotContain("nobody@example.com", outbox);
        // The mode must be exactly read and write for the owner, with nothing for group or others.
        // File.GetUnixFileMode is not supported on Windows, so this test needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
            File.GetUnixFileMode(Path.Combine(services.DataFolder, BackendOptions.ResetMessagesFileName)));
    }

    /// <summary>
    /// Opens the file with sharing for writers and deletion, because the services are still running
    /// and may hold it open. File.ReadAllBytes shares for reading only and can fail on such a file.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Builds a bare request and runs the default authentication scheme on it. The service scope is
    /// needed because the AuthenticateAsync extension looks up its handler in RequestServices. A
    /// missing token and a refused one both come back as null. The query token is escaped so that
    /// characters such as + or = arrive unchanged.
    /// </summary>
    private static async Task<ClaimsPrincipal?> AuthenticateAsync(RunningServices services, string path, string? headerToken = null, string? queryToken = null)
    {
        var context = new DefaultHttpContext { RequestServices = services.App.Services.CreateScope().ServiceProvider };
        context.Request.Path = path;
        if (headerToken is not null) context.Request.Headers.Authorization = "Bearer " + headerToken;
        if (queryToken is not null) context.Request.QueryString = new QueryString("?access_token=" + Uri.EscapeDataString(queryToken));
        var result = await context.AuthenticateAsync();
        return result.Succeeded ? result.Principal : null;
    }
}
