/*
 * Wraps one three-part vector as event content, compared by value.
 */
namespace EightBall.Game.Table;

public sealed record VectorContent(System.Numerics.Vector3 Value) : EventContent;
