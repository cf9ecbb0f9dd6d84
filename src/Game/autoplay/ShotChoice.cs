using System.Numerics;
using EightBall.Game.Table;

namespace EightBall.Game.Autoplay;

/// <summary>A planned shot: where the cue ball is sent, the ball it aims at and the pocket meant for it.</summary>
public readonly record struct PlannedShot(Vector2 Direction, int Target, int Pocket, float Cut);

/// <summary>
/// How the simple players pick a shot: a legal ball with a pocket it can go in along a clear line, the
/// thinnest cut and the shortest run first; with none, straight at the nearest legal ball.
/// </summary>
public static class ShotChoice
{
    public const float MaxCutDegrees = 65f;
    private const float Diameter = TableTuning.BallDiameter;

    /// <summary>The ball numbers the shooter may aim at: their group, the black once it is done, any but the black on an open table.</summary>
    public static IReadOnlyList<int> LegalTargets(IReadOnlyDictionary<int, Vector2> onTable, bool groupsAssigned, bool ownSolids)
    {
        bool Own(int n) => ownSolids ? BallTags.IsSolid(n) : BallTags.IsStripe(n);
        var balls = onTable.Keys.Where(n => n != 0).ToArray();
        var legal = groupsAssigned ? balls.Where(Own).ToArray() : balls.Where(n => n != BallTags.Black).ToArray();
        if (legal.Length == 0) legal = balls.Where(n => n == BallTags.Black).ToArray();
        if (legal.Length == 0) legal = balls;
        return legal;
    }

    /// <summary>The aiming point of a pocket: its mouth, a little toward the table.</summary>
    public static Vector2 PocketAim(int pocket)
    {
        var mouth = TableGeometry.PocketMouth(pocket);
        var inward = Vector2.Normalize(TableGeometry.Centre - mouth);
        return mouth + inward * (TableGeometry.IsSidePocket(pocket) ? 0.05f : 0.12f);
    }

    /// <summary>The best shot for the cue ball at <paramref name="cue"/>; balls on the table by number (0 the cue ball).</summary>
    public static PlannedShot Choose(Vector2 cue, IReadOnlyDictionary<int, Vector2> onTable, IReadOnlyList<int> targets)
    {
        PlannedShot? best = null;
        var bestScore = float.MaxValue;
        foreach (var n in targets)
        {
            var ball = onTable[n];
            for (var pocket = 1; pocket <= 6; pocket++)
            {
                var toPocket = PocketAim(pocket) - ball;
                if (toPocket.LengthSquared() < 1e-6f) continue;
                var ghost = ball - Vector2.Normalize(toPocket) * Diameter;
                var toGhost = ghost - cue;
                if (toGhost.LengthSquared() < 1e-6f) continue;
                var cut = AngleBetween(toGhost, toPocket);
                if (cut > MaxCutDegrees) continue;
                if (!Clear(cue, ghost, onTable, n) || !Clear(ball, PocketAim(pocket), onTable, n)) continue;
                var score = cut * 0.05f + toGhost.Length() * 0.3f + toPocket.Length() * 0.5f;
                if (score >= bestScore) continue;
                bestScore = score;
                best = new PlannedShot(Vector2.Normalize(toGhost), n, pocket, cut);
            }
        }
        if (best is { } shot) return shot;
        var nearest = targets.OrderBy(n => Vector2.Distance(cue, onTable[n])).First();
        var straight = onTable[nearest] - cue;
        return new PlannedShot(straight.LengthSquared() > 1e-6f ? Vector2.Normalize(straight) : Vector2.UnitX, nearest, 0, 0f);
    }

    /// <summary>A good place for a cue ball in hand: behind the ghost ball of a straight pot, clear of every ball.</summary>
    public static Vector2? PlaceBehind(int target, int pocket, IReadOnlyDictionary<int, Vector2> onTable, bool ballsStriked)
    {
        if (pocket == 0) return null;
        var ball = onTable[target];
        var away = Vector2.Normalize(ball - PocketAim(pocket));
        foreach (var distance in (ReadOnlySpan<float>)[0.9f, 0.6f, 1.3f])
        {
            var spot = ball + away * (Diameter + distance);
            var placed = BallInHandPlacement.Place(spot, ballsStriked, onTable.Where(p => p.Key != 0).Select(p => p.Value));
            if (placed is { } p && Vector2.Distance(p, spot) < 0.01f && Clear(p, ball - away * -Diameter, onTable, target)) return p;
        }
        return null;
    }

    /// <summary>No ball but <paramref name="except"/> and the cue ball lies within a ball's width of the line.</summary>
    public static bool Clear(Vector2 from, Vector2 to, IReadOnlyDictionary<int, Vector2> onTable, int except)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 1e-5f) return true;
        d /= length;
        foreach (var (n, p) in onTable)
        {
            if (n == except || n == 0) continue;
            var along = Vector2.Dot(p - from, d);
            if (along < 0f || along > length) continue;
            if (Vector2.Distance(p, from + d * along) < Diameter * 0.98f) return false;
        }
        return true;
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        var c = Vector2.Dot(Vector2.Normalize(a), Vector2.Normalize(b));
        return MathF.Acos(Math.Clamp(c, -1f, 1f)) * 180f / MathF.PI;
    }
}
