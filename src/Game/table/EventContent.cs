namespace EightBall.Game.Table;

/// <summary>
/// The content of a raised event: one value of a closed set of kinds (integer, boolean, text,
/// 3-vector, rotation, array of 3-vectors). Only this assembly can add kinds.
/// </summary>
public abstract record EventContent
{
    private protected EventContent() { }
}
