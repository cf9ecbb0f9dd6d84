/*
 * Checks small visual effects: carousel scaling, the bouncing label, the phase-in panel, the
 * spinner and the invitation label. Each scene test builds a canvas with the effect on it, lets
 * the harness advance time or raises the event concerned, and then reads position, scale, rotation
 * or text. Component fields are set inside the build callback, so they are in place when the
 * component starts.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.UI;
using EightBall.Game.Menus;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

public sealed class ScreenEffectsTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The cases fit 1.5 - 0.5 * distance, held at 1 from distance 1 on: 0.5 gives 1.25, while 3
    /// would give 0 without the limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(0.5f, 1.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void The_carousel_scale_falls_off_linearly_to_the_threshold(float distance, float scale) =>
        Assert.Equal(scale, new CenterScaleEffect().ScaleAt(distance), 4);

    [Fact]
    public void The_carousel_scales_its_items_by_their_distance_from_the_centre_on_a_scroll_change()
    {
        CenterScaleEffect effect = null!;
        RectTransform atCentre = null!, quarterOff = null!;
        ScrollRect scroll = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var view = canvas.RectTransform.CreateChild("View");
            view.SetSize(new Vector2(800, 200));
            scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = view;
            var content = view.CreateChild("Content");
            content.Stretch();
            scroll.Content = content;
            atCentre = content.CreateChild("A");
            // With the pivot in the corner, an offset of -50 puts the middle of this 100-wide item
            // on the centre. Distance has to be taken from the middle: measured from the pivot,
            // the item would be 50 / 400 = 0.125 off and scale to 1.4375 instead of 1.5.
            atCentre.Pivot = Vector2.Zero;
            atCentre.SetSize(new Vector2(100, 100));
            atCentre.AnchoredPosition = new Vector2(-50, -50);
            quarterOff = content.CreateChild("B");
            quarterOff.Pivot = Vector2.Zero;
            quarterOff.SetSize(new Vector2(100, 100));
            // The middle of this item lies at 150 + 50 = 200, half of the 400 units from the
            // centre to the edge of the view. Distance 0.5 gives the scale 1.25.
            quarterOff.AnchoredPosition = new Vector2(150, -50);
            var reference = view.CreateChild("Centre");
            effect = view.GameObject.AddComponent<CenterScaleEffect>();
            effect.contentPanel = content;
            effect.centerRefence = reference;
        });
        // Loading alone leaves the scale at 1; the effect acts when the scroll event is raised.
        Assert.Equal(Vector3.One, atCentre.Transform.LocalScale);
        scroll.OnValueChanged.Invoke(Vector2.Zero);
        Assert.Equal(1.5f, atCentre.Transform.LocalScale.X, 3);
        Assert.Equal(1.25f, quarterOff.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The label rests at 500. Three hops reach 530, then it drops to a ground at 300 and its
    /// bounces peak at 330, 315 and 310 before it returns to 500. The height is recorded every
    /// frame for 480 frames, and the turning points are picked out afterwards, so the test does not
    /// depend on the exact time of each bounce.
    /// </summary>
    [Fact]
    public void The_bouncing_text_hops_three_times_then_bounces_30_15_and_10_above_the_ground()
    {
        RectTransform label = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            label = canvas.RectTransform.CreateChild("Label");
            label.AnchoredPosition = new Vector2(0, 500);
            label.GameObject.AddComponent<BouncingText>();
        });
        var ys = new List<float>();
        for (var i = 0; i < 60 * 8; i++)
        {
            game.Frame();
            ys.Add(label.AnchoredPosition.Y);
        }
        var peaks = Peaks(ys);
        Assert.Equal(500, peaks[^1], 1f); // back at rest: the last rise ends in a plateau
        Assert.All(peaks.Take(3), y => Assert.Equal(530, y, 1f));
        Assert.Equal([330f, 315f, 310f], peaks.Skip(3).Take(3).Select(y => MathF.Round(y)).ToArray());
        Assert.Equal(500, ys[^1], 1f);
    }

    /// <summary>
    /// A peak must be higher than the sample before it and at least as high as the one after. A
    /// plateau such as 499, 500, 500 therefore counts once, at its first sample. The first and last
    /// samples are never peaks, and fewer than three samples give an empty list.
    /// </summary>
    private static List<float> Peaks(List<float> ys)
    {
        var peaks = new List<float>();
        for (var i = 1; i < ys.Count - 1; i++)
            if (ys[i] > ys[i - 1] && ys[i] >= ys[i + 1]) peaks.Add(ys[i]);
        return peaks;
    }

    [Fact]
    public void Phase_in_grows_the_panel_on_enable_and_resets_it_on_disable()
    {
        PhaseIn phase = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var panel = canvas.RectTransform.CreateChild("Panel");
            // The panel is inactive while the component is added, so both flags are set before
            // SetActive(true) enables it. Enabling must put the scale to zero at once, and 0.6 s
            // later it has to be full size; disabling sets it back to zero without an animation.
            panel.GameObject.SetActive(false);
            phase = panel.GameObject.AddComponent<PhaseIn>();
            phase.phaseInOnEnable = true;
            phase.phaseOutOnDisable = true;
        });
        phase.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, phase.Transform.LocalScale);
        game.Run(0.6);
        Assert.Equal(Vector3.One, phase.Transform.LocalScale);
        phase.GameObject.SetActive(false);
        Assert.Equal(Vector3.Zero, phase.Transform.LocalScale);
    }

    /// <summary>
    /// The bare object is created directly in the scene and has no rectangle for the effect to use,
    /// which gives the warning. Capture starts before the load because the warning is written while
    /// loading.
    /// </summary>
    [Fact]
    public void Phase_in_without_its_flag_leaves_the_scale_alone_and_without_a_rectangle_warns()
    {
        using var log = new LogCapture();
        PhaseIn quiet = null!, bare = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            quiet = canvas.RectTransform.CreateChild("Quiet").GameObject.AddComponent<PhaseIn>();
            bare = scene.CreateObject("Bare").AddComponent<PhaseIn>();
            bare.phaseInOnEnable = true;
        });
        Assert.Equal(Vector3.One, quiet.Transform.LocalScale);
        Assert.Contains("PhaseIn: Panel is not assigned!", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A full turn in two seconds is 180 degrees per second, so 0.5 s gives -90 and 0.75 s gives
    /// -135. The tolerance of 5 degrees equals about 0.03 s of turning. Once disabled, the angle
    /// must not change at all.
    /// </summary>
    [Fact]
    public void The_spinner_turns_a_full_circle_backwards_every_two_seconds_and_stops_when_disabled()
    {
        RotateImageInPlace spinner = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var image = canvas.RectTransform.CreateChild("Spinner").GameObject;
            image.AddComponent<Image>();
            spinner = image.AddComponent<RotateImageInPlace>();
        });
        game.Run(0.5);
        Assert.Equal(-90, Angle(spinner), 5f);
        game.Run(0.25);
        Assert.Equal(-135, Angle(spinner), 5f);
        spinner.Enabled = false;
        var stopped = Angle(spinner);
        game.Run(0.5);
        Assert.Equal(stopped, Angle(spinner));
    }

    /// <summary>
    /// Reads the turn about the z axis, folded into the range above -180 up to 180. The fold is
    /// needed because a quaternion and its negative mean the same rotation: -135 degrees can come
    /// out as 225 after doubling, and 225 - 360 gives -135 again. Rotation about another axis would
    /// make the result meaningless.
    /// </summary>
    private static float Angle(RotateImageInPlace spinner)
    {
        var q = spinner.Transform.LocalRotation;
        var degrees = 2 * MathF.Atan2(q.Z, q.W) * 180 / MathF.PI;
        return degrees > 180 ? degrees - 360 : degrees <= -180 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// The script sits beside the Text it fills, and the content is read right after loading, so it
    /// must be written during the start.
    /// </summary>
    [Fact]
    public void The_invitation_label_names_the_whole_reward()
    {
        Text label = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var obj = canvas.RectTransform.CreateChild("Invite").GameObject;
            label = obj.AddComponent<Text>();
            obj.AddComponent<InviteRewardTextScript>();
        });
        Assert.Equal("Invite Friend\nand get 50 coins", label.Content);
    }
}
