using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace EightBall.Services.Backend;

/// <summary>
/// The one way in: "Authorization: Bearer &lt;token&gt;", or for hub connections under "/hubs/" the
/// "access_token" query value (browsers' and SignalR's WebSockets cannot send headers). A known
/// token gives a principal whose name identifier is the player's user id.
/// </summary>
public sealed class SessionAuthenticationHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SessionTokens tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Session";
    public const string HubPathPrefix = "/hubs/";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = ReadToken();
        if (string.IsNullOrEmpty(token)) return AuthenticateResult.NoResult();
        var userId = await tokens.FindUserAsync(token, Context.RequestAborted);
        if (userId is null) return AuthenticateResult.Fail("The session token is not known.");
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, userId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties) =>
        ApiErrors.WriteAsync(Context, StatusCodes.Status401Unauthorized, "A valid session token is needed; log in again");

    /// <summary>The token of the request's "Authorization: Bearer" header, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? header[prefix.Length..].Trim() : null;
    }

    private string? ReadToken()
    {
        if (BearerToken(Request) is { } bearer) return bearer;
        if (Request.Path.StartsWithSegments(HubPathPrefix.TrimEnd('/'), StringComparison.Ordinal))
            return Request.Query["access_token"].ToString();
        return null;
    }
}
