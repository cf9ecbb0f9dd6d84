namespace EightBall.Game.Table;

/// <summary>
/// The groups were assigned: the rails show them with <paramref name="RailsOwnSolid"/>; online the
/// deciding device tells the other one whether it has the solids.
/// </summary>
public sealed record GroupAssignment(bool RailsOwnSolid, bool? ReceiverHasSolids);
