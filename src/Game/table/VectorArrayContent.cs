/*
 * Wraps vectors as event content; equality compares the array reference.
 */
namespace EightBall.Game.Table;

public sealed record VectorArrayContent(System.Numerics.Vector3[] Values) : EventContent;
