/*
 * Turns the account calls into rows of the users table and session tokens. Map binds each route to
 * a private handler, which reads its input, opens its own store connection where it needs one, and
 * returns a result or throws an ApiException. Register stores a password hash and issues no token,
 * so a new player logs in next; Login checks the hash and has SessionTokens issue the token.
 * Logout and ChangePassword then work on the token the request carries. The handlers share only
 * the hasher, its placeholder user and the decoy hash, none of which changes after start.
 */
using System.Globalization;
using Dapper;
using EightBall.Services.Backend.Store;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;

namespace EightBall.Services.Backend;

/// <summary>
/// "/auth/": registration, login and the password-reset request, the only calls without a token, and
/// the logout and password change of a session.
/// Passwords are kept as the framework's salted hashes; attempts go through the rate limiter.
/// </summary>
public static class AuthRoutes
{
    /// <summary>
    /// BackendSetup registers the limiter under this same name. Its count is kept per remote
    /// address across the routes that use it, so logins, registrations and password changes from
    /// one address draw on one allowance.
    /// </summary>
    public const string RateLimitPolicy = "account-calls";
    /// <summary>
    /// Goes into owned_cues as it stands: the single quotes are part of the stored text, since the
    /// value travels as a query parameter and not as SQL.
    /// </summary>
    internal const string StartingCues = "'0'";

    /// <summary>
    /// The framework's hasher asks for a user object but takes nothing from it, so one shared
    /// placeholder serves all accounts. Static fields are set in the order they are written: the
    /// hasher and the placeholder must stay above the decoy hash that is computed from them.
    /// </summary>
    private static readonly PasswordHasher<object> Hasher = new();
    private static readonly object Account = new();
    // Checked against an unknown address too, so a wrong address costs as long as a wrong password.
    private static readonly string DecoyHash = Hasher.HashPassword(Account, "decoy password for unknown addresses");

    public static void Map(WebApplication app)
    {
        var group = app.MapGroup("/auth").AllowAnonymous().RequireRateLimiting(RateLimitPolicy);
        group.MapPost("/register", Register);
        group.MapPost("/login", Login);
        group.MapPost("/forgot-password", ForgotPassword);
        // These two act on the session they are called with, so they need one.
        app.MapPost("/auth/logout", Logout).RequireAuthorization();
        // Limited like the anonymous calls because it, too, tests a password: a stolen session
        // should not allow unlimited guesses at the current one.
        app.MapPost("/auth/change-password", ChangePassword).RequireAuthorization().RequireRateLimiting(RateLimitPolicy);
    }

    /// <summary>Ends the session of the token the call carries; the player's other sessions go on.</summary>
    private static async Task<IResult> Logout(HttpContext context, SessionTokens tokens)
    {
        await tokens.EndAsync(SessionAuthenticationHandler.BearerToken(context.Request) ?? "");
        return ApiErrors.Message("Logged out");
    }

    /// <summary>A new password for the caller, given the current one; every other session of the account ends.</summary>
    private static async Task<IResult> ChangePassword(HttpContext context, IBackendStore store, SessionTokens tokens)
    {
        // Both passwords are taken exactly as sent, control characters included and nothing
        // trimmed, because a hash only matches the same text.
        var body = await JsonBody.ReadAsync(context.Request);
        var current = body.Text("currentPassword", 128, allowControl: true);
        var password = body.Text("newPassword", 128, allowControl: true);
        if (password.Length < 6) throw ApiException.BadRequest("The password must have at least 6 characters");
        var me = context.User.Id();
        await using var connection = await store.OpenAsync();
        // The id comes from the session, not from the body, so a caller can only change their own
        // password. No hash means the row is gone although the session still exists.
        var hash = await connection.QuerySingleOrDefaultAsync<string>("SELECT password_hash FROM users WHERE id = @me", new { me })
                   ?? throw ApiException.NotFound("The account no longer exists");
        // Only Failed is refused. SuccessRehashNeeded also means the password matched, and the
        // update below replaces the old hash anyway. The answer is 403 and not 401 because the
        // session itself is valid.
        if (Hasher.VerifyHashedPassword(Account, hash, current) == PasswordVerificationResult.Failed)
            throw new ApiException(StatusCodes.Status403Forbidden, "The current password is wrong");
        await connection.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @me", new { hash = Hasher.HashPassword(Account, password), me });
        // Runs after the update, so a failed write ends no session. The caller's own token is
        // passed along as the one to spare.
        await tokens.EndOthersAsync(me, SessionAuthenticationHandler.BearerToken(context.Request) ?? "");
        return ApiErrors.Message("Password changed; every other session has ended");
    }

    /// <summary>
    /// Validates every field before opening a connection, then inserts a player with balance 0, the
    /// starting cue and no games played.
    /// </summary>
    private static async Task<IResult> Register(HttpRequest request, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(request);
        var email = Email(body);
        var password = Password(body);
        var displayName = body.Text("displayName", 32).Trim();
        if (displayName.Length == 0) throw ApiException.BadRequest("A display name is needed");
        // Trim removes white space only; a name of zero-width characters would still have a length
        // and pass the test above.
        if (!VisibleText.HasVisible(displayName)) throw ApiException.BadRequest("The display name needs a visible character");
        var phone = body.Text("phoneNumber", 32, required: false);

        await using var connection = await store.OpenAsync();
        // Gives the usual duplicate its 409 before the costly hashing. It reserves nothing: two
        // simultaneous registrations can both count 0, which is why the insert has a catch of its
        // own.
        var taken = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email = @email", new { email });
        if (taken > 0) throw ApiException.Conflict("An account with this e-mail address already exists");
        var id = Guid.NewGuid().ToString("N");
        try
        {
            await connection.ExecuteAsync(
                """
                INSERT INTO users (id, email, password_hash, display_name, phone_number, country, role, balance,
                    owned_cues, owned_chats, used_cue, own_emoji_pack, avatar_id, games_won, games_lost, games_played, created_at)
                VALUES (@id, @email, @hash, @displayName, @phone, '', 'player', 0, @cues, '', '', 0, 0, 0, 0, 0, @now)
                """,
                new { id, email, hash = Hasher.HashPassword(Account, password), displayName, phone, cues = StartingCues, now = Clock.Now() });
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // Code 19 is SQLite's constraint violation: the table refused the row after the count
            // had found the address free. The caller gets the same 409 as in the ordinary case.
            throw ApiException.Conflict("An account with this e-mail address already exists");
        }
        return Results.Json(new { message = "Account created", id }, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> Login(HttpRequest request, IBackendStore store, SessionTokens tokens)
    {
        var body = await JsonBody.ReadAsync(request);
        var email = Email(body);
        // No minimum length here, unlike registration: a short password is simply a wrong one and
        // gets the same 401.
        var password = body.Text("password", 128, allowControl: true);

        await using var connection = await store.OpenAsync();
        var user = await connection.QuerySingleOrDefaultAsync<LoginRow>(
            "SELECT id, email, password_hash AS PasswordHash, display_name AS DisplayName, role FROM users WHERE email = @email",
            new { email });
        var verdict = Hasher.VerifyHashedPassword(Account, user?.PasswordHash ?? DecoyHash, password);
        // Both causes share one answer, so the reply does not reveal whether the address has an
        // account. The null test is needed beside the verdict, because the decoy hash stands in
        // for a missing user.
        if (user is null || verdict == PasswordVerificationResult.Failed)
            return ApiErrors.Message("Wrong e-mail address or password", StatusCodes.Status401Unauthorized);
        // The plain password is at hand only during a call like this, so a hash made with older
        // settings is renewed now, before the token is issued.
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await connection.ExecuteAsync("UPDATE users SET password_hash = @hash WHERE id = @id",
                new { hash = Hasher.HashPassword(Account, password), id = user.Id });

        var token = await tokens.IssueAsync(user.Id);
        return Results.Json(new
        {
            token,
            user = new { id = user.Id, email = user.Email, displayName = user.DisplayName, role = user.Role },
        });
    }

    /// <summary>Answers the same whether or not the address has an account; the message goes to a file (no mail server here).</summary>
    private static async Task<IResult> ForgotPassword(HttpRequest request, IBackendStore store, IOptions<BackendOptions> options)
    {
        var body = await JsonBody.ReadAsync(request);
        // A malformed address gets its 400 before the lookup, so that answer depends on the text
        // alone and not on the accounts.
        var email = Email(body);
        await using var connection = await store.OpenAsync();
        var userId = await connection.QuerySingleOrDefaultAsync<string>("SELECT id FROM users WHERE email = @email", new { email });
        if (userId is not null) await PasswordResetOutbox.RecordAsync(options.Value.DataFolder, email);
        return ApiErrors.Message("If an account uses this address, a reset message is on its way");
    }

    /// <summary>
    /// Brings an address to the one form that is stored and searched: trimmed and lower case,
    /// independent of the server's culture. Registration, login and reset must all go through here,
    /// or their queries would miss the stored row.
    /// </summary>
    private static string Email(JsonBody body)
    {
        var email = body.Text("email", 254).Trim().ToLower(CultureInfo.InvariantCulture);
        var at = email.IndexOf('@');
        if (at <= 0 || at == email.Length - 1 || email.Any(char.IsWhiteSpace))
            throw ApiException.BadRequest("The e-mail address is not valid");
        if (!VisibleText.HasVisible(email[..at]) || !VisibleText.HasVisible(email[(at + 1)..]))
            throw ApiException.BadRequest("The e-mail address is not valid");
        return email;
    }

    private static string Password(JsonBody body)
    {
        var password = body.Text("password", 128, allowControl: true);
        if (password.Length < 6) throw ApiException.BadRequest("The password must have at least 6 characters");
        return password;
    }

    /// <summary>
    /// Dapper fills the constructor by column name and order, so the parameters must follow the
    /// SELECT in Login, aliases included.
    /// </summary>
    private sealed record LoginRow(string Id, string Email, string PasswordHash, string DisplayName, string Role);
}
