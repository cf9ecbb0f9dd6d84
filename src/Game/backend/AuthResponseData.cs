namespace EightBall.Game.Backend;

/// <summary>The account in a login reply.</summary>
public sealed class AuthResponseData
{
    public string? id;
    public string? email;
    public string? displayName;
    public string? role;
}
