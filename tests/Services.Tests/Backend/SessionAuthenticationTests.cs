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
        var bytes = string.Concat(Directory.GetFiles(services.DataFolder).Select(f => System.Text.Encoding.Latin1.GetString(ReadShared(f))));
        Assert.DoesNotContain(token, bytes);
        Assert.DoesNotContain("very-secret-word", bytes);
        Assert.Contains(SessionTokens.Hash(token), bytes);
    }

    [Fact]
    public async Task Login_attempts_beyond_the_limit_are_refused_with_429()
    {
        await using var services = await RunningServices.StartAsync(null, "--Backend:LoginAttemptsPerMinute=3");
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
            statuses.Add((await services.Http.PostAsJsonAsync("/auth/login", new { email = "nobody@example.com", password = "wrong-one" })).StatusCode);
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    private static byte[] ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        file.CopyTo(copy);
        return copy.ToArray();
    }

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
