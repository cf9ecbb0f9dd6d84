using System.Security.Claims;

namespace EightBall.Services.Backend;

/// <summary>The caller's user id, as the session authentication put it in the principal.</summary>
internal static class CurrentUser
{
    public static string Id(this ClaimsPrincipal user) =>
        user.FindFirstValue(ClaimTypes.NameIdentifier) ?? throw new ApiException(StatusCodes.Status401Unauthorized, "A valid session token is needed; log in again");
}
