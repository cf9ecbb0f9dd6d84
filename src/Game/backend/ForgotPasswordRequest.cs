namespace EightBall.Game.Backend;

/// <summary>JSON record of the account calls; its fields are the keys, in this order.</summary>
public sealed class ForgotPasswordRequest
{
    public string? email;
}
