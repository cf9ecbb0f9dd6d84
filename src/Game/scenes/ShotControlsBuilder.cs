using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Table;

namespace EightBall.Game.Scenes;

/// <summary>
/// Scene data of the shot controls: on the table the cue stick, the aim line, the ghost ball ring,
/// the wrong-ball marker and the two guide lines; beside the table, on their own canvas, the power
/// bar (left), the spin button and the fine-aim wheel (right) and the spin panel over everything.
/// </summary>
public static class ShotControlsBuilder
{
    public const string CanvasName = "ShotControls";
    public const int CanvasSortOrder = 20;
    /// <summary>Over the match's own controls, which sort just above the shot controls.</summary>
    public const int SpinOverlaySortOrder = CanvasSortOrder + 5;

    /// <summary>The bar's knob travels this far (canvas units) from rest to full strength.</summary>
    public const float KnobTravel = 420f;
    /// <summary>How wide the cue's picture stands on the power bar.</summary>
    public const float CueSliderWidth = 20f;
    public const float PullBackLength = 2f;

    /// <summary>
    /// These centres are canvas units from the lower left corner, as At anchors them. The bar, for
    /// example, covers x 71 to 191 and y 240 to 800, while on the right the wheel ends at y 670 and
    /// the spin button starts at y 755.
    /// </summary>
    public static readonly Vector2 PowerBarCentre = new(131f, 520f);
    public static readonly Vector2 PowerBarSize = new(120f, 560f);
    public static readonly Vector2 WheelCentre = new(1824f, 450f);
    public static readonly Vector2 WheelSize = new(100f, 440f);
    public static readonly Vector2 SpinButtonCentre = new(1824f, 820f);
    public const float SpinButtonSize = 130f;
    public const float SpinBallSize = 440f;

    /// <summary>
    /// The first read of Value runs Create, and later reads return the same sprites. If Create
    /// throws, Lazy keeps the exception and throws it again on each later read.
    /// </summary>
    private static readonly Lazy<ControlSprites> Sprites = new(ControlSprites.Create);

    /// <summary>The table's aim visuals, in front of the table (z -3).</summary>
    public sealed record AimVisuals(GameObject Stick, GameObject Detector, GameObject PullBackPoint, GameObject TargetLine,
        LineRenderer AimLine, LineRenderer CueBallGuide, LineRenderer ObjectBallGuide, GameObject Circle, GameObject WrongBall);

    /// <summary>The controls beside the table.</summary>
    public sealed record Controls(GameObject PowerBar, ShotPowerScript Power, SpinController Spin, ScrollWheel Wheel);

    public static AimVisuals BuildAimVisuals(Scene scene, Vector3 cueBallStart, float aimZ, float ballZ)
    {
        var art = Sprites.Value;
        var stick = scene.CreateObject("CueStick");
        stick.Transform.Position = new Vector3(cueBallStart.X, cueBallStart.Y, aimZ);
        var stickSprite = stick.AddComponent<SpriteRenderer>();
        stickSprite.SortingLayer = "Aim";
        stickSprite.SortingOrder = 2;
        stickSprite.Sprite = art.Cue;
        // Behind the ball at the start aim of 180 degrees, so that aim shoots along +x; in the
        // balls' plane, so the shot's direction lies flat on the table.
        var detector = stick.CreateChild("PosDetector");
        // The offset cancels the stick's own depth: aimZ + (ballZ - aimZ) = ballZ. With the stick
        // at -3 and the balls at 0, the local z is 3.
        detector.Transform.LocalPosition = new Vector3(1f, 0f, ballZ - aimZ);
        var pullBack = stick.CreateChild("PullBackPoint");
        pullBack.Transform.LocalPosition = new Vector3(PullBackLength, 0f, 0f);

        var targetLine = scene.CreateObject("TargetLine");
        var aimLine = Line(targetLine.AddComponent<LineRenderer>(), 0.035f, new Color(1f, 1f, 1f, 0.85f));
        var cueGuide = Line(targetLine.CreateChild("CueBallGuide").AddComponent<LineRenderer>(), 0.025f, new Color(0.75f, 0.9f, 1f, 0.7f));
        var objectGuide = Line(targetLine.CreateChild("ObjectBallGuide").AddComponent<LineRenderer>(), 0.025f, new Color(1f, 0.95f, 0.6f, 0.8f));

        // The ring and the marker hide with the aim line when a shot goes off.
        var circle = targetLine.CreateChild("Circle");
        circle.Transform.Position = new Vector3(cueBallStart.X, cueBallStart.Y, aimZ);
        var ring = circle.AddComponent<SpriteRenderer>();
        ring.SortingLayer = "Aim";
        ring.Sprite = art.Ghost;
        var wrongBall = targetLine.CreateChild("WrongBall");
        var marker = wrongBall.AddComponent<SpriteRenderer>();
        marker.SortingLayer = "Aim";
        marker.SortingOrder = 1;
        marker.Sprite = art.Wrong;
        // Starts hidden and without a position of its own, so whoever shows the marker must also
        // place it.
        wrongBall.SetActive(false);
        return new AimVisuals(stick, detector, pullBack, targetLine, aimLine, cueGuide, objectGuide, circle, wrongBall);
    }

    private static LineRenderer Line(LineRenderer line, float width, Color colour)
    {
        line.SortingLayer = "Aim";
        line.Width = width;
        line.Color = colour;
        line.PositionCount = 2;
        return line;
    }

    public static Controls BuildControls(Scene scene, AimVisuals aim)
    {
        var root = scene.CreateObject(CanvasName);
        root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        var canvas = RectTransform.Of(root);
        var (bar, power) = BuildPowerBar(canvas, aim);
        var wheel = BuildWheel(canvas);
        // The spin controls come last among the canvas's children, because their backdrop and
        // panel have to cover the bar and the wheel.
        var spin = BuildSpin(canvas);
        return new Controls(bar, power, spin, wheel);
    }

    private static (GameObject, ShotPowerScript) BuildPowerBar(RectTransform canvas, AimVisuals aim)
    {
        var art = Sprites.Value;
        var bar = At(canvas.CreateChild("ShotPower"), PowerBarCentre, PowerBarSize);
        Picture(bar, art.PowerTrack);
        bar.GameObject.AddComponent<TableAnimator>();
        var power = bar.GameObject.AddComponent<ShotPowerScript>();

        var glow = bar.CreateChild("ShotColorIndicator");
        glow.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PowerBarSize.X * 0.28f, KnobTravel + 12f));
        var glowImage = Picture(glow, art.PowerGlow);
        glowImage.RaycastTarget = false;

        // the equipped cue's picture along the track, under the knob that draws it back
        var slider = bar.CreateChild("CueUISlider");
        slider.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CueSliderWidth, KnobTravel));
        var sliderImage = Picture(slider, CueArt.Upright(TableArt.CueTextures[0]));
        sliderImage.RaycastTarget = false;
        sliderImage.PreserveAspect = false;

        var knob = bar.CreateChild("Knob");
        knob.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, KnobTravel / 2f), new Vector2(PowerBarSize.X - 16f, 52f));
        Picture(knob, art.PowerKnob).RaycastTarget = false;
        var end = bar.CreateChild("PosEnd");
        end.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -KnobTravel / 2f), Vector2.Zero);

        power.mainObject = bar;
        power.cue = knob;
        power.posEnd = end;
        power.shotColorIndicator = glowImage;
        power.cueMain = aim.Stick;
        power.cueMainMoveTo = aim.PullBackPoint;
        return (bar.GameObject, power);
    }

    private static ScrollWheel BuildWheel(RectTransform canvas)
    {
        var art = Sprites.Value;
        var wheel = At(canvas.CreateChild("AimingWheel"), WheelCentre, WheelSize);
        wheel.GameObject.Tag = Menus.ToggleController.AimingWheelTag;
        Picture(wheel, art.WheelBody);
        var drum = wheel.CreateChild("Drum");
        drum.Stretch();
        // Insets of 12 on each side leave 76 by 416 units of the 100 by 440 wheel. The 24 taken
        // from the stripes' width below must match them.
        drum.OffsetMin = new Vector2(12f, 12f);
        drum.OffsetMax = new Vector2(-12f, -12f);
        drum.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var scroll = wheel.GameObject.AddComponent<ScrollWheel>();
        scroll.stripeSpacing = ControlSprites.RidgeSpacing;
        var stripes = new RectTransform[3];
        // The stripes sit at y -168, 0 and 168 and join without a gap, covering 504 units. The
        // drum is 416 high, so 44 units are spare above and below, more than the 24 between two
        // ridges.
        for (var k = 0; k < 3; k++)
        {
            var stripe = drum.CreateChild("Scale" + (k + 1));
            stripe.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, (k - 1) * ControlSprites.RidgeHeight), new Vector2(WheelSize.X - 24f, ControlSprites.RidgeHeight));
            Picture(stripe, art.WheelRidges).RaycastTarget = false;
            stripes[k] = stripe;
        }
        scroll.scale = stripes[0];
        scroll.scale2 = stripes[1];
        scroll.scale3 = stripes[2];
        return scroll;
    }

    private static SpinController BuildSpin(RectTransform canvas)
    {
        var art = Sprites.Value;
        var spinRoot = canvas.CreateChild("SpinController");
        spinRoot.Stretch();
        var spin = spinRoot.GameObject.AddComponent<SpinController>();

        var button = At(spinRoot.CreateChild("SpinButton"), SpinButtonCentre, new Vector2(SpinButtonSize));
        var buttonImage = Picture(button, art.SpinBall);
        var click = button.GameObject.AddComponent<Button>();
        click.TargetGraphic = buttonImage;
        // the tap opens the panel only for the shooter who has not shot yet; the button keeps its press tint
        button.GameObject.AddComponent<CueSpinShow>();
        var indicator = button.CreateChild("HudBallIndicator");
        indicator.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f));
        Picture(indicator, art.SmallDot).RaycastTarget = false;

        // the open panel and its dimmed backdrop sort over the whole table screen, the match's Menu and Chat buttons too
        var overlay = spinRoot.CreateChild("SpinOverlay");
        overlay.Stretch();
        var overlayCanvas = overlay.GameObject.AddComponent<Canvas>();
        overlayCanvas.OverrideSorting = true;
        overlayCanvas.SortOrder = SpinOverlaySortOrder;
        var backdrop = overlay.CreateChild("BlackRect");
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var panel = At(overlay.CreateChild("BigBallPanel"), new Vector2(960f, 540f), new Vector2(SpinBallSize));
        Picture(panel, art.BigBall);
        var dot = panel.CreateChild("BigBallRedDot");
        dot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48f));
        Picture(dot, art.BigDot).RaycastTarget = false;

        spin.bigBallRedDot = dot;
        spin.hudBallIndicator = indicator;
        spin.bigBallPanel = panel;
        spin.blackRect = backdrop;
        return spin;
    }

    /// <summary>An element centred on a canvas point, of a size.</summary>
    private static RectTransform At(RectTransform rt, Vector2 centre, Vector2 size)
    {
        // Both anchors on the parent's lower left corner make AnchoredPosition an absolute canvas
        // point, provided the parent spans the whole canvas, as the canvas root and the stretched
        // spin root do.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return rt;
    }

    private static Image Picture(RectTransform rt, Sprite sprite)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>The controls' pictures, drawn once per process.</summary>
    private sealed record ControlSprites(Sprite Cue, Sprite Ghost, Sprite Wrong, Sprite PowerTrack, Sprite PowerGlow, Sprite PowerKnob,
        Sprite WheelBody, Sprite WheelRidges, Sprite BigBall, Sprite SpinBall, Sprite BigDot, Sprite SmallDot)
    {
        public const int RidgeSpacing = 24;
        /// <summary>
        /// A whole number of spacings, 7 * 24 = 168, so the pattern runs on unbroken where one
        /// stripe ends and the next begins.
        /// </summary>
        public const int RidgeHeight = RidgeSpacing * 7;

        public static ControlSprites Create()
        {
            var r = TableTuning.BallRadius;
            var track = (int)PowerBarSize.Y;
            // The arguments follow the record's parameter order. All twelve are sprites, so
            // swapping two would compile and show the wrong picture. The track's last two numbers
            // are the ends of the knob's travel, 280 - 210 = 70 and 280 + 210 = 490.
            return new ControlSprites(
                AimArt.CueStick(r + 0.04f), AimArt.GhostBall(r), AimArt.WrongBall(r),
                ControlArt.PowerTrack((int)PowerBarSize.X, track, (int)(track / 2f - KnobTravel / 2f), (int)(track / 2f + KnobTravel / 2f)),
                ControlArt.PowerGlow(), ControlArt.PowerKnob((int)PowerBarSize.X - 16, 52),
                ControlArt.WheelBody((int)WheelSize.X, (int)WheelSize.Y),
                ControlArt.WheelRidges((int)WheelSize.X - 24, RidgeHeight, RidgeSpacing),
                ControlArt.SpinBall((int)SpinBallSize), ControlArt.SpinBall((int)SpinButtonSize),
                ControlArt.RedDot(48), ControlArt.RedDot(24));
        }
    }
}
