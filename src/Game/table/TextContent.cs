/*
 * Wraps one string as event content; records compare by value.
 */
namespace EightBall.Game.Table;

public sealed record TextContent(string Value) : EventContent;
