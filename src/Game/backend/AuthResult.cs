namespace EightBall.Game.Backend;

/// <summary>How an account call ended, handed to its callback; never sent.</summary>
public sealed class AuthResult
{
    public bool Success { get; set; }
    public string? ErrorMessage { get; set; }
    public AuthResponse? Data { get; set; }
}
