using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Realtime.Tests.Online;

/// <summary>
/// Two game runtimes at one table through the real room service: after every shot both tables hold
/// the same balls, the same pot counts and a cue ball that no longer moves once its shot is over.
/// </summary>
public sealed class TablesAgreeTests : OnlineServicesTest
{
    private const float Tolerance = 0.01f;

    [Theory]
    [InlineData(5, 3)]
    [InlineData(11, 8)]
    public async Task Shot_by_shot_the_counts_agree_and_the_cue_ball_stays_where_its_shot_left_it(int rackSeed, int shotSeed)
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false, rackSeed);
        using (a) using (b)
        {
            var random = new Random(shotSeed);
            for (var shot = 1; shot <= 10 && !Decided(a) && !Decided(b); shot++)
            {
                var (shooter, watcher) = Roles(a, b);
                if (shooter.Gm.hasCueInHand) await PlaceByHand(pair, shooter, watcher, random, "before shot " + shot);
                await Shoot(pair, shooter, watcher, () => shooter.Cue!.ArmShot(Toward(shooter, random), random.Next(15, 45), Vector3.Zero));
                if (Decided(a)) break;
                AssertTablesAgree(a, b, "after shot " + shot);

                // The next turn is open on both devices: nothing moves either cue ball now.
                var before = (CueBall(a), CueBall(b));
                await pair.RunFor(60);
                Assert.False(a.Cue!.FirstContactArmed || b.Cue!.FirstContactArmed, $"after shot {shot}: no first-contact check is armed");
                Assert.True(Vector3.Distance(before.Item1, CueBall(a)) < 1e-4f, $"after shot {shot}: ann's cue ball moved from {before.Item1} to {CueBall(a)}");
                Assert.True(Vector3.Distance(before.Item2, CueBall(b)) < 1e-4f, $"after shot {shot}: ben's cue ball moved from {before.Item2} to {CueBall(b)}");
            }
        }
    }

    [Fact]
    public async Task When_the_two_rolls_pot_different_balls_the_watcher_recounts_from_the_shooters_final_state()
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            // The break opens the rack; the groups stay open for the shot that follows unless it pots.
            var random = new Random(4);
            await Shoot(pair, a, b, () => a.Cue!.ArmShot(Toward(a, random), 40, Vector3.Zero));
            AssertTablesAgree(a, b, "after the break");

            var (shooter, watcher) = Roles(a, b);
            var onlyShooter = FarFromPockets(shooter).First();
            var onlyWatcher = FarFromPockets(shooter).First(n => n != onlyShooter);
            var solidsBefore = shooter.Gm.solidPoted + shooter.Gm.stripedPoted;
            // A soft shot toward the nearest cushion moves almost nothing; during its roll each table
            // pots a different ball: the shooter's one goes down its chute, the watcher's drops there only.
            await Shoot(pair, shooter, watcher, () =>
            {
                shooter.Cue!.ArmShot(AwayFromBalls(shooter), 2, Vector3.Zero);
                Pot(shooter, onlyShooter);
                Move(shooter, onlyShooter, LockZPosition.ChuteEntry);
            }, whileRolling: () => Pot(watcher, onlyWatcher));

            Assert.Equal(solidsBefore + 1, shooter.Gm.solidPoted + shooter.Gm.stripedPoted);
            Assert.True(InPlay(watcher, onlyWatcher), "the ball only the watcher's roll dropped is back in play");
            Assert.False(InPlay(watcher, onlyShooter), "the ball the shooter potted is out of play on the watcher too");
            AssertTablesAgree(a, b, "after the two rolls differed");
        }
    }

    /// <summary>The shooter drags the cue ball to a free place through the pointer's calls; on both tables it stays there.</summary>
    private static async Task PlaceByHand(DevicePair pair, OnlineDevice shooter, OnlineDevice watcher, Random random, string when)
    {
        var to = new Vector3(
            BallInHandPlacement.MinX + (float)random.NextDouble() * (TableGeometry.CueBallLimitX - BallInHandPlacement.MinX),
            BallInHandPlacement.MinY + (float)random.NextDouble() * (BallInHandPlacement.MaxY - BallInHandPlacement.MinY),
            TableGeometry.BallZ);
        shooter.Do(() =>
        {
            shooter.Cue!.OnCueBallPointerDown();
            shooter.Cue.OnCueBallDrag(to);
            shooter.Cue.OnCueBallPointerUp();
        });
        var placed = CueBall(shooter);
        await pair.RunFor(60);
        Assert.True(Vector3.Distance(placed, CueBall(shooter)) < 1e-4f, $"{when}: the placed cue ball moved from {placed} to {CueBall(shooter)}");
        Assert.True(Vector3.Distance(placed, CueBall(watcher)) < Tolerance, $"{when}: the watcher's cue ball is at {CueBall(watcher)}, placed at {placed}");
    }

    internal static (OnlineDevice Shooter, OnlineDevice Watcher) Roles(OnlineDevice a, OnlineDevice b) => a.Cue!.isServer ? (a, b) : (b, a);

    /// <summary>Fires a shot on the shooter and runs both devices until the watcher has heard how the turn goes on, and a little more.</summary>
    internal static async Task Shoot(DevicePair pair, OnlineDevice shooter, OnlineDevice watcher, Action fire, Action? whileRolling = null)
    {
        var seen = watcher.Codes.Codes.Count;
        shooter.Do(fire);
        if (whileRolling is not null)
        {
            await pair.RunUntil(() => watcher.Cue!.opponentShotStart, maxRounds: 60 * 20, settle: false);
            watcher.Do(whileRolling);
        }
        await pair.RunUntil(() => watcher.Codes.Codes.Skip(seen).Any(c => c is TableEventCodes.TurnKept or TableEventCodes.TurnHandedOver or TableEventCodes.MatchWon or TableEventCodes.MatchLost),
            maxRounds: 60 * 40, settle: false);
        await pair.RunFor(45);
    }

    private static void Pot(OnlineDevice d, int number) =>
        d.Do(() => Ball(d, number).GetComponent<LockZPosition>()!.OnPocketEntered(BallTags.PocketTag(1), "Pocket1"));

    private static void Move(OnlineDevice d, int number, Vector3 to) => d.Do(() => BallPlacement.Teleport(Ball(d, number), to));

    private static GameObject Ball(OnlineDevice d, int number) => d.Gm.balls!.First(x => BallTags.NumberOf(x.Tag) == number);

    private static bool InPlay(OnlineDevice d, int number) => InPlay(Ball(d, number));

    /// <summary>Object balls in play, not the black, well away from every pocket, farthest from the cue ball first.</summary>
    private static IEnumerable<int> FarFromPockets(OnlineDevice d)
    {
        var cueBall = CueBall(d);
        return d.Gm.balls!.Skip(1)
            .Where(x => InPlay(x) && BallTags.NumberOf(x.Tag) is { } n && n != BallTags.Black && !OnAPocketLip(x.Transform.Position))
            .OrderByDescending(x => Vector3.Distance(x.Transform.Position, cueBall))
            .Select(x => BallTags.NumberOf(x.Tag)!.Value);
    }

    /// <summary>From the cue ball toward the nearest cushion.</summary>
    private static Vector2 AwayFromBalls(OnlineDevice d)
    {
        var p = CueBall(d);
        var options = new (float Gap, Vector2 Way)[]
        {
            (p.X - TableGeometry.Left, -Vector2.UnitX), (TableGeometry.Right - p.X, Vector2.UnitX),
            (p.Y - TableGeometry.Bottom, -Vector2.UnitY), (TableGeometry.Top - p.Y, Vector2.UnitY),
        };
        return options.OrderBy(o => o.Gap).First().Way;
    }

    internal static Vector2 Toward(OnlineDevice shooter, Random random)
    {
        var balls = shooter.Gm.balls!;
        var from = balls[0].Transform.Position;
        var target = balls.Skip(1).Where(InPlay).OrderBy(x => Vector3.Distance(x.Transform.Position, from)).Skip(random.Next(2)).FirstOrDefault() ?? balls[1];
        var d = target.Transform.Position - from;
        return new Vector2(d.X, d.Y);
    }

    private static Vector3 CueBall(OnlineDevice d) => d.Gm.balls![0].Transform.Position;

    internal static bool Decided(OnlineDevice d) => d.Gm.iWon || d.Gm.iLost;

    private static bool OnAPocketLip(Vector3 p) =>
        Enumerable.Range(1, 6).Any(n => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(TableGeometry.PocketCentre(n).X, TableGeometry.PocketCentre(n).Y)) < 0.6f);

    private static bool InPlay(GameObject ball) => ball.ActiveSelf && ball.GetComponent<LockZPosition>() is { ballActive: true };

    /// <summary>Ball by ball and count by count; a ball at rest on a pocket's lip may have dropped on one table only.</summary>
    internal static void AssertTablesAgree(OnlineDevice a, OnlineDevice b, string when)
    {
        Assert.Equal(a.Gm.iWon, b.Gm.iLost);
        Assert.Equal(a.Gm.iLost, b.Gm.iWon);
        if (Decided(a)) return;
        var ballsA = a.Gm.balls!;
        var ballsB = b.Gm.balls!;
        var lipDifference = false;
        for (var i = 0; i < ballsA.Length; i++)
        {
            var inA = InPlay(ballsA[i]);
            var inB = InPlay(ballsB[i]);
            if (inA != inB)
            {
                var kept = (inA ? ballsA[i] : ballsB[i]).Transform.Position;
                Assert.True(OnAPocketLip(kept), $"{when}: ball {i} is in play on one table only, at {kept}");
                lipDifference = true;
                continue;
            }
            if (!inA) continue;
            var pa = ballsA[i].Transform.Position;
            var pb = ballsB[i].Transform.Position;
            Assert.True(Vector3.Distance(pa, pb) < Tolerance, $"{when}: ball {i} at {pa} and {pb}");
        }
        Assert.True(a.Cue!.isServer != b.Cue!.isServer, $"{when}: exactly one device shoots");
        Assert.Equal(a.Gm.playersHaveTypes, b.Gm.playersHaveTypes);
        if (a.Gm.playersHaveTypes) Assert.True(a.Gm.ownSolids != b.Gm.ownSolids, $"{when}: the groups differ");
        if (lipDifference) return;
        Assert.True(a.Gm.solidPoted == b.Gm.solidPoted, $"{when}: solids potted {a.Gm.solidPoted} and {b.Gm.solidPoted}");
        Assert.True(a.Gm.stripedPoted == b.Gm.stripedPoted, $"{when}: stripes potted {a.Gm.stripedPoted} and {b.Gm.stripedPoted}");
    }
}
