/*
 * Checks when a session token stops working, using a balance request as the probe: 200 means the
 * session lives, 401 that it has ended. Each test opens one or more sessions, ends some by logout,
 * by ageing the stored last use or by a password change, and then probes all of them. Tokens that
 * should survive are probed as well, so ending too many sessions fails a test just as ending too
 * few does.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Dapper;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Authority;

/// <summary>Sessions end: at logout, after days without use, and (all but the caller's) when the password changes.</summary>
public class SessionEndTests
{
    /// <summary>
    /// Opens one more session for a player who is already registered. The default password has to
    /// match the one the registration helper uses; a refused login throws here, so a caller never
    /// goes on without a token.
    /// </summary>
    private static async Task<string> LoginAsync(RunningServices s, string email, string password = "secret-pass")
    {
        using var login = await s.Http.PostAsJsonAsync("/auth/login", new { email, password });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// The probe is itself a use of the token and renews its last use, so it is not a passive look.
    /// </summary>
    private static async Task<int> BalanceStatusAsync(RunningServices s, string token) =>
        (await s.SendAsync(HttpMethod.Get, "/wallets/balance", token)).Status;

    [Fact]
    public async Task A_logout_ends_the_token_it_carries_and_no_other()
    {
        await using var s = await RunningServices.StartAsync();
        var (first, _) = await s.RegisterAndLoginAsync("five@example.com");
        var tokens = new List<string> { first };
        // Makes five sessions of one player; the one ended below sits in the middle, neither the
        // first nor the latest.
        for (var i = 0; i < 4; i++) tokens.Add(await LoginAsync(s, "five@example.com"));
        // Each token is used first, so the services have it in their short memory of known tokens too.
        foreach (var token in tokens) Assert.Equal(200, await BalanceStatusAsync(s, token));

        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/auth/logout", tokens[2])).Status);
        Assert.Equal(401, await BalanceStatusAsync(s, tokens[2]));
        // The ended token cannot log out a second time: it is refused like an unknown one, with an
        // error text.
        var again = await s.SendAsync(HttpMethod.Post, "/auth/logout", tokens[2]);
        Assert.Equal(401, again.Status);
        Assert.NotEmpty(AuthorityTestSupport.Message(again.Text));
        var statuses = await Task.WhenAll(tokens.Select(t => BalanceStatusAsync(s, t)));
        // The results keep the order of the tokens, so the single 401 has to stand at index 2.
        Assert.Equal(new[] { 200, 200, 401, 200, 200 }, statuses);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Post, "/auth/logout", null)).Status);
    }

    /// <summary>
    /// One day under and one day over the 30 set below; the exact limit is left out, as the time
    /// that passes during the test would blur it.
    /// </summary>
    [Theory]
    [InlineData(29, 200)]
    [InlineData(31, 401)]
    public async Task A_token_unused_for_longer_than_the_session_days_is_ended(int daysUnused, int status)
    {
        await using var s = await RunningServices.StartAsync(null, "--Backend:SessionDays=30");
        var (token, me) = await s.RegisterAndLoginAsync("idle@example.com");
        // Moves the stored last use back instead of waiting. The player has one session, so the
        // update by user touches just that row.
        using (var connection = s.Database())
            connection.Execute("UPDATE sessions SET last_used_at = @then WHERE user_id = @me",
                new { then = DateTimeOffset.UtcNow.AddDays(-daysUnused).ToString("O"), me });
        Assert.Equal(status, await BalanceStatusAsync(s, token));
        using (var connection = s.Database())
        {
            // An ended session must also be gone from the table, not merely refused. A live one
            // must still have exactly one row.
            var left = connection.Query<string>("SELECT last_used_at FROM sessions WHERE user_id = @me", new { me }).ToList();
            if (status == 401) Assert.Empty(left);
            // A use renews it: its last use is now.
            else Assert.True(DateTimeOffset.UtcNow - DateTimeOffset.Parse(Assert.Single(left)) < TimeSpan.FromMinutes(5));
        }
    }

    [Fact]
    public async Task Changing_the_password_ends_every_other_session_and_a_wrong_current_password_changes_nothing()
    {
        // The test logs in several times in quick succession, so the limit on attempts is raised
        // out of the way.
        await using var s = await RunningServices.StartAsync(null, "--Backend:LoginAttemptsPerMinute=1000");
        var (mine, _) = await s.RegisterAndLoginAsync("moving@example.com");
        var others = new[] { await LoginAsync(s, "moving@example.com"), await LoginAsync(s, "moving@example.com") };
        var (stranger, _) = await s.RegisterAndLoginAsync("stranger@example.com");
        // All tokens are used first, so any copy the services keep in memory has to be dropped as
        // well when the password changes.
        foreach (var token in others.Append(mine).Append(stranger)) Assert.Equal(200, await BalanceStatusAsync(s, token));

        var wrong = await s.SendAsync(HttpMethod.Post, "/auth/change-password", mine, """{"currentPassword":"not-it","newPassword":"new-secret"}""");
        Assert.Equal(403, wrong.Status);
        Assert.NotEmpty(AuthorityTestSupport.Message(wrong.Text));
        // A wrong current password must not end the other sessions as a side effect.
        Assert.All(await Task.WhenAll(others.Select(t => BalanceStatusAsync(s, t))), st => Assert.Equal(200, st));

        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/auth/change-password", mine, """{"currentPassword":"secret-pass","newPassword":"new-secret"}""")).Status);
        var ended = await Task.WhenAll(others.Select(t => BalanceStatusAsync(s, t)));
        Assert.Equal(new[] { 401, 401 }, ended);
        Assert.Equal(200, await BalanceStatusAsync(s, mine));
        // Another player's session shows that the change reaches one account only.
        Assert.Equal(200, await BalanceStatusAsync(s, stranger));
        // The old password has to fail and the new one to work; either check alone would miss a
        // change that ended sessions but kept the password.
        using var old = await s.Http.PostAsJsonAsync("/auth/login", new { email = "moving@example.com", password = "secret-pass" });
        Assert.Equal(401, (int)old.StatusCode);
        Assert.NotEmpty(await LoginAsync(s, "moving@example.com", "new-secret"));
    }
}
