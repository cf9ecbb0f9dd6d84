/*
 * Carries one quaternion as event content, fixed once built and compared by value.
 */
namespace EightBall.Game.Table;

public sealed record RotationContent(System.Numerics.Quaternion Value) : EventContent;
