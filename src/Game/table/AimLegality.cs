using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// Which object ball the shooter may hit first, as the aim visuals judge it: any ball before the
/// groups are assigned; then a ball of the shooter's group, or the 8 once that group is complete.
/// The watcher judges the same shot from its own side: the shooter holds the other group.
/// </summary>
public static class AimLegality
{
    public static bool MayHitFirst(GameManager gm, int number, bool shooterDevice)
    {
        if (!gm.playersHaveTypes) return true;
        var shooterHasSolids = shooterDevice ? gm.ownSolids : !gm.ownSolids;
        if (number == BallTags.Black) return ShooterGroupComplete(gm, shooterHasSolids);
        return shooterHasSolids ? number < BallTags.Black : number > BallTags.Black;
    }

    private static bool ShooterGroupComplete(GameManager gm, bool shooterHasSolids)
    {
        Log.Debug("Solid Poted: " + gm.solidPoted.ToString(CultureInfo.InvariantCulture));
        Log.Debug("StripedPoted: " + gm.stripedPoted.ToString(CultureInfo.InvariantCulture));
        return (shooterHasSolids ? gm.solidPoted : gm.stripedPoted) > 6;
    }
}
