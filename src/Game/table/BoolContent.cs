/*
 * Wraps one boolean as event content, compared by its value.
 */
namespace EightBall.Game.Table;

public sealed record BoolContent(bool Value) : EventContent;
