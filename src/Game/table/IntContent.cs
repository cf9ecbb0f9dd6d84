/*
 * Wraps one integer as event content, immutable and compared by value.
 */
namespace EightBall.Game.Table;

public sealed record IntContent(int Value) : EventContent;
