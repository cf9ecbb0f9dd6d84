using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// Which balls the pockets of the real table take: a rolling ball sent at a pocket's mouth from a
/// table-length away, at an angle off the pocket's axis and a power of the cue. Straight and
/// moderately angled pots drop; a ball driven into a corner's jaw 45 degrees off its axis, or hard
/// into a side pocket's jaw 60 degrees off, rattles out.
/// </summary>
public class PocketAcceptanceTests
{
    /// <summary>How far, across its path, a shot aimed past the middle of the mouth toward the far jaw is moved.</summary>
    private const float TowardFarJaw = 0.06f;

    public static TheoryData<int, float, float, int> Drops()
    {
        var data = new TheoryData<int, float, float, int>();
        foreach (var pocket in new[] { 3, 4 })
        {
            foreach (var power in new[] { 3, 15, 50 }) data.Add(pocket, 0f, 0f, power);
            foreach (var power in new[] { 5, 20, 50 }) data.Add(pocket, 15f, TowardFarJaw, power);
            foreach (var power in new[] { 8, 35 }) data.Add(pocket, -25f, 0f, power);
        }
        foreach (var pocket in new[] { 2, 5 })
        {
            foreach (var power in new[] { 3, 15, 50 }) data.Add(pocket, 0f, 0f, power);
            foreach (var power in new[] { 5, 25, 50 }) data.Add(pocket, 30f, TowardFarJaw, power);
            foreach (var power in new[] { 8, 35 }) data.Add(pocket, -40f, 0f, power);
        }
        return data;
    }

    public static TheoryData<int, float, float, int> RattlesOut()
    {
        var data = new TheoryData<int, float, float, int>();
        // a corner: 45 degrees off its axis at every power, through the middle of the mouth or nearer the far jaw
        foreach (var pocket in new[] { 3, 4 })
            foreach (var degrees in new[] { 45f, -45f })
                foreach (var power in new[] { 3, 5, 8, 12, 20, 35, 50 })
                {
                    data.Add(pocket, degrees, 0f, power);
                    data.Add(pocket, degrees, TowardFarJaw, power);
                }
        // a side pocket: 60 degrees off, hit hard into the far jaw
        foreach (var pocket in new[] { 2, 5 })
            foreach (var degrees in new[] { 60f, -60f })
                foreach (var power in new[] { 25, 35, 50 })
                {
                    data.Add(pocket, degrees, 0f, power);
                    data.Add(pocket, degrees, TowardFarJaw, power);
                }
        return data;
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_straight_or_moderately_angled_pot_drops(int pocket, float degrees, float towardFarJaw, int power) =>
        Assert.True(Enters(pocket, degrees, towardFarJaw, power), $"pocket {pocket} refused a ball {degrees} degrees off its axis at power {power}");

    [Theory]
    [MemberData(nameof(RattlesOut))]
    public void A_ball_driven_into_a_jaw_at_a_steep_angle_rattles_out(int pocket, float degrees, float towardFarJaw, int power) =>
        Assert.False(Enters(pocket, degrees, towardFarJaw, power), $"pocket {pocket} took a ball {degrees} degrees off its axis at power {power}");

    /// <summary>Whether the cue ball, sent at pocket n's mouth along a path turned <paramref name="degrees"/> off the pocket's axis, enters the pocket.</summary>
    private static bool Enters(int pocket, float degrees, float towardFarJaw, int power)
    {
        var f = new TablePhysicsFixture();
        var mouth = TableGeometry.PocketMouth(pocket);
        var centre = TableGeometry.PocketCentre(pocket);
        var axis = Vector2.Normalize(new Vector2(centre.X, centre.Y) - mouth);
        // the middle of the opening between the cushions' noses
        var middle = TableGeometry.IsSidePocket(pocket) ? mouth : mouth - axis * (TableGeometry.CornerGap / MathF.Sqrt(2f));
        var a = degrees * MathF.PI / 180f;
        var dir = new Vector2(axis.X * MathF.Cos(a) - axis.Y * MathF.Sin(a), axis.X * MathF.Sin(a) + axis.Y * MathF.Cos(a));
        var across = new Vector2(-dir.Y, dir.X);
        // the far jaw lies on the side the path leans toward
        var lean = dir - axis * Vector2.Dot(dir, axis);
        if (Vector2.Dot(across, lean) < 0f) across = -across;
        f.PlaceCue(middle - dir * 1.5f + across * towardFarJaw);
        var entered = false;
        f.Table.CueBall.AddComponent<PocketProbe>().Entered = () => entered = true;
        f.Shoot(new Vector3(dir * CueController.ShotStrength(10, power), 0f));
        f.Frames(240);
        return entered;
    }

    private sealed class PocketProbe : Engine.Scenes.Component, ITriggerEnterHandler
    {
        public Action? Entered { get; set; }

        public void OnTriggerEnter(Collider other)
        {
            if (BallTags.IsPocketTag(other.GameObject.Tag)) Entered?.Invoke();
        }
    }
}
