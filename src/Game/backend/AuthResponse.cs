namespace EightBall.Game.Backend;

/// <summary>The login reply: the bearer token and the account.</summary>
public sealed class AuthResponse
{
    public string? token;
    public AuthResponseData? user;
}
