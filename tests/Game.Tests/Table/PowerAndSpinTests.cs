/*
 * Covers the two controls that shape a shot: the power bar, whose pull becomes a number of steps,
 * and the spin panel, whose dot becomes an offset of the contact point. Pure calculations are
 * tested by direct calls, the rest through a scripted pointer on a real table scene. The bar's
 * result arrives in the cue controller's steps and the spin's in its trickShotAdd, so most tests
 * read them there. Several tests turn the device into a watcher by clearing offlineMode and
 * isServer, since a watcher may neither shoot nor set spin. Waits matter, because the panel
 * animates and the bar resets some time after a release.
 */
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The power bar's pull and release, and the spin panel's dot, indicator and contact offset.</summary>
public sealed class PowerAndSpinTests : IDisposable
{
    private readonly TableScene table = new();
    private readonly ScriptedPointer pointer;

    public PowerAndSpinTests()
    {
        pointer = new ScriptedPointer(table);
        table.StepFor(0.3);
    }

    public void Dispose() => table.Dispose();

    private ShotPowerScript Bar => table.Runtime.FindObjectOfType<ShotPowerScript>()!;
    private SpinController Spin => table.Runtime.FindObjectOfType<SpinController>()!;
    /// <summary>
    /// X comes from the knob itself, but Y is computed as the top of its travel, so the point stays
    /// the rest position even if the knob has moved.
    /// </summary>
    private Vector2 KnobAtRest => ScriptedPointer.CentreOf(Bar.cue!) with { Y = ShotControlsBuilder.PowerBarCentre.Y + ShotControlsBuilder.KnobTravel / 2f };

    /// <summary>
    /// The travel is 420 units. A knob at 200 has moved 10, and 10 / 420 * 50 = 1.19 gives 1 step;
    /// at -209 it is 49.88 and gives 49. Beyond the lower end the result stays at 50.
    /// </summary>
    [Theory]
    [InlineData(210f, 0)]
    [InlineData(209f, 0)]
    [InlineData(200f, 1)]
    [InlineData(0f, 25)]
    [InlineData(-209f, 49)]
    [InlineData(-210f, 50)]
    [InlineData(-400f, 50)]
    public void The_steps_are_the_share_of_the_travel_pulled_times_50_truncated(float knobY, int steps) =>
        Assert.Equal(steps, ShotPowerScript.StepsFor(knobY, 210f, -210f));

    [Fact]
    public void A_bar_whose_ends_are_at_one_height_never_fires() =>
        Assert.Equal(0, ShotPowerScript.StepsFor(5f, 5f, 5f));

    /// <summary>
    /// A pull of 1.6 goes past the end and is held at 50 steps. With no pull the steps stay 0, no
    /// shot is sent and the bar stays shown; the knob returns to rest in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 25)]
    [InlineData(1.6f, 50)]
    [InlineData(0f, 0)]
    public void Pulling_the_knob_arms_its_steps_and_a_tap_without_pull_fires_nothing(float share, int steps)
    {
        pointer.PullPowerBar(share);
        table.StepFor(0.1);
        Assert.Equal(steps, table.Cue.steps);
        Assert.Equal(steps > 0, table.Cue.dataSent);
        Assert.Equal(steps > 0 ? ShotPowerScript.HiddenState : ShotPowerScript.ShownState, Bar.anim!.CurrentState);
        Assert.Equal(Bar.initialPos.Y, Bar.cue!.AnchoredPosition.Y);
    }

    [Fact]
    public void The_knob_pulls_the_stick_back_along_its_length_and_snaps_to_rest_above_it()
    {
        var stick = table.Cue.cueStick!;
        var rest = stick.Transform.Position;
        var at = KnobAtRest;
        pointer.Down(at);
        pointer.MoveTo(at - new Vector2(0f, 200f), 5);
        var pulled = stick.Transform.Position - rest;
        // The direction from the cue ball to the position detector is the line the stick should be
        // drawn back along; only x and y are compared, to within about 0.8 degrees.
        var behind = table.Cue.posDetector!.Transform.Position - table.Gm.whiteBall!.Transform.Position;
        Assert.True(pulled.Length() > 0.5f, $"pulled {pulled}");
        Assert.True(Vector2.Dot(Vector2.Normalize(new(pulled.X, pulled.Y)), Vector2.Normalize(new(behind.X, behind.Y))) > 0.9999f);
        Assert.True(Bar.shotColorIndicator!.Color.R > Bar.initColor.R);

        // Moving above the rest point while still pressed clamps the knob and puts the stick
        // exactly where it began, with no remainder of the pull.
        pointer.MoveTo(at + new Vector2(0f, 30f));
        Assert.Equal(Bar.initialPos.Y, Bar.cue!.AnchoredPosition.Y);
        Assert.Equal(rest, stick.Transform.Position);
        pointer.Up();
    }

    [Theory]
    [InlineData("clock stopped")]
    [InlineData("watching")]
    public void A_release_that_does_not_count_puts_knob_and_stick_back_and_arms_nothing(string hold)
    {
        var stick = table.Cue.cueStick!;
        var rest = stick.Transform.Position;
        var at = KnobAtRest;
        pointer.Down(at);
        pointer.MoveTo(at - new Vector2(0f, 200f), 5);
        // The hold is set after the pull and before the release, so the drag itself was allowed
        // and it is the release that must be refused.
        if (hold == "clock stopped") table.Gm.stopTimer = true;
        else
        {
            table.Gm.offlineMode = false;
            table.Cue.isServer = false;
        }
        pointer.Up();

        Assert.False(table.Cue.shouldShot);
        Assert.Equal(Bar.initialPos.Y, Bar.cue!.AnchoredPosition.Y);
        Assert.Equal(rest, stick.Transform.Position);
        Assert.Equal(Bar.initColor, Bar.shotColorIndicator!.Color);
    }

    [Fact]
    public void The_reset_pending_from_a_release_does_not_end_a_new_press()
    {
        var at = KnobAtRest;
        pointer.Tap(at);
        table.StepFor(0.2);
        pointer.Down(at);
        // The tap's reset falls due within 0.7 s, the same wait that clears mouseDown at the end
        // of this test. These 0.5 s carry the time past it, 0.7 s after the tap, while the second
        // press is held.
        table.StepFor(0.5);
        Assert.True(Bar.mouseDown, "the new press still holds the bar");
        pointer.MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.5f), 5);
        pointer.Up();
        table.StepFor(0.1);
        Assert.Equal(25, table.Cue.steps);
        table.StepFor(0.6);
        Assert.False(Bar.mouseDown);
    }

    /// <summary>
    /// Inside the circle the point is kept, as (100, 100) is 141.4 long. (200, 200) is 282.8 long
    /// and is scaled by 150 / 282.8 to 106.066 on each axis. The zero vector must come back as
    /// zero, not NaN.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 150f, 0f)]
    [InlineData(0f, -150f, 0f, -150f)]
    [InlineData(100f, 100f, 100f, 100f)]
    [InlineData(200f, 200f, 106.066f, 106.066f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_dot_stays_within_150_of_the_centre(float x, float y, float cx, float cy)
    {
        var p = SpinController.ClampToRadius(new Vector2(x, y), 150f);
        Assert.Equal(cx, p.X, 3);
        Assert.Equal(cy, p.Y, 3);
    }

    [Fact]
    public void A_dot_dragged_to_300_0_sits_at_150_0_moves_the_indicator_40_and_offsets_the_contact_0_03()
    {
        var rest = Spin.hudBallIndicator!.AnchoredPosition;
        // The dot is clamped to 150, which is the full radius; the indicator then moves its full
        // 40 and the contact its full 0.03. A dot to the right gives a negative Y offset.
        Spin.ApplySpin(new Vector2(300f, 0f));
        Assert.Equal(new Vector2(150f, 0f), Spin.bigBallRedDot!.AnchoredPosition);
        Assert.Equal(40f, Spin.hudBallIndicator.AnchoredPosition.X - rest.X, 4);
        Assert.Equal(0f, table.Cue.trickShotAdd.X);
        Assert.Equal(-0.03f, table.Cue.trickShotAdd.Y, 5);
        Assert.Equal(0f, table.Cue.trickShotAdd.Z);

        Spin.resetPositions();
        Assert.Equal(Vector3.Zero, table.Cue.trickShotAdd);
        Assert.Equal(rest, Spin.hudBallIndicator.AnchoredPosition);
    }

    [Fact]
    public void The_watchers_indicator_and_dot_follow_the_shooter_and_its_contact_offset_stays_zero()
    {
        table.Gm.offlineMode = false;
        table.Cue.isServer = false;
        var rest = Spin.initialPosStartIndicator;
        // The message carries the indicator's absolute position, not an offset, hence the added
        // rest. The dot follows at 150 / 40 = 3.75 times the move: (-20, 10) becomes (-75, 37.5).
        TableEvents.Deliver(TableEventCodes.SpinMarker, new VectorContent(rest + new Vector3(-20f, 10f, 0f)));

        Assert.Equal(new Vector2(rest.X - 20f, rest.Y + 10f), Spin.hudBallIndicator!.AnchoredPosition);
        Assert.Equal(new Vector2(-75f, 37.5f), Spin.bigBallRedDot!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, table.Cue.trickShotAdd);
        // A watcher's request to open the panel is ignored.
        Spin.showController();
        Assert.False(table.Cue.spinShowed);
    }

    [Fact]
    public void The_panel_opens_from_its_button_takes_the_pointer_and_closes_on_release()
    {
        var button = ScriptedPointer.CentreOf(RectTransform.Of(table.Runtime.Find("SpinButton")!));
        pointer.Tap(button);
        // The tap ends with a release, which must not close the panel it has just opened.
        Assert.True(table.Cue.spinShowed);
        Assert.Equal(table.Runtime.Time.FrameCount, Spin.openedFrame);
        table.StepFor(0.4);
        Assert.Equal(Vector3.One, Spin.bigBallPanel!.Transform.LocalScale);
        Assert.Equal(1f, Spin.blackRectCG!.Alpha, 3);

        // Kept to prove below that a drag on the panel is not also taken as a drag on the table,
        // which would turn the aim.
        var aim = table.Cue.GetComponent<PoolInputHandler>()!.targetAngleDeg;
        var centre = ScriptedPointer.CentreOf(Spin.bigBallPanel);
        pointer.Down(centre + new Vector2(0f, -60f));
        pointer.MoveTo(centre + new Vector2(-500f, -60f), 5);
        // Length times the sign of X checks two things at once: the dot is on the rim, and it is
        // on the left.
        Assert.Equal(-150f, Spin.bigBallRedDot!.AnchoredPosition.Length() * MathF.Sign(Spin.bigBallRedDot.AnchoredPosition.X), 2);
        pointer.Up();
        Assert.False(table.Cue.spinShowed);
        table.StepFor(0.4);

        Assert.Equal(Vector3.Zero, Spin.bigBallPanel.Transform.LocalScale);
        Assert.False(Spin.blackRect!.GameObject.ActiveSelf);
        Assert.Equal(aim, table.Cue.GetComponent<PoolInputHandler>()!.targetAngleDeg);
        // The clamped dot lies at about x = -149, which at 0.03 for the full radius is an offset
        // near 0.0298.
        Assert.True(table.Cue.trickShotAdd.Y > 0.02f, "a dot to the left moves the contact toward +y");
    }

    [Fact]
    public void The_spin_button_does_nothing_once_the_shot_is_fired()
    {
        pointer.PullPowerBar(0.3f);
        // One frame after the release is enough to mark the shot as done, and from then on the
        // panel must stay shut.
        table.Step();
        Assert.True(table.Cue.shotMyTurnDone);
        Spin.showController();
        Assert.False(table.Cue.spinShowed);
    }
}
