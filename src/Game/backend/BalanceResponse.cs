namespace EightBall.Game.Backend;

/// <summary>The reply of every wallet call: the balance the backend holds after it.</summary>
public sealed class BalanceResponse
{
    public int balance;
}
