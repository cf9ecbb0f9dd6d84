/*
 * Runs a small scene of world renderers and UI elements on a hand-moved clock and asks after each
 * frame whether the recorded picture differs from the one before. The constructor builds the scene
 * and runs two frames, so a test starts from a settled picture. Frame() then advances the clock,
 * steps the game, and lets the world and UI draw lists write into the one shared record. That
 * record must live across frames, since Changed compares each frame with its predecessor. xUnit
 * makes a new instance for each test case, so changes to the scene do not leak between them.
 */
using System.Numerics;
using EightBall.Desktop.Hosting;
using EightBall.Desktop.Rendering;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;

namespace EightBall.Desktop.Tests.Rendering;

/// <summary>
/// The frame's record tells a changed picture from an unchanged one, whatever changed it: the window
/// skips drawing only when nothing that shows moved, turned, faded, grew or was written anew.
/// </summary>
public sealed class PictureChangeTests
{
    private readonly ManualClock clock = new();
    private readonly GameRuntime runtime;
    private readonly PictureRecord record = new();
    private readonly WorldDrawList world = new();
    private readonly UiDrawList ui = new();
    /// <summary>
    /// Not readonly, because the resize case replaces it; the next Frame() hands the new fit to
    /// both draw lists.
    /// </summary>
    private Letterbox picture = Letterbox.Fit(1280, 720);

    private readonly GameObject ball;
    private readonly LineRenderer line;
    private readonly SpriteRenderer cloth;
    private readonly Texture face = Texture.FromColor(Color.White, 4, 4);
    private readonly Camera camera;
    private readonly Text label;
    private readonly Image bar;
    private readonly CanvasGroup group;
    private readonly InputField field;

    public PictureChangeTests()
    {
        runtime = new GameRuntime(clock);
        EventSystem.Install(runtime);
        var scene = runtime.Scenes.ActiveScene;
        camera = scene.CreateObject("camera").AddComponent<Camera>();
        cloth = scene.CreateObject("cloth").AddComponent<SpriteRenderer>();
        cloth.Sprite = new Sprite(Texture.FromColor(Color.Green, 8, 8));
        ball = scene.CreateObject("ball");
        ball.AddComponent<MeshRenderer>().Texture = face;
        line = scene.CreateObject("aim").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);

        var canvas = scene.CreateObject("canvas").AddComponent<Canvas>();
        group = canvas.AddComponent<CanvasGroup>();
        label = Element(canvas, "label").AddComponent<Text>();
        label.Content = "Player 1";
        bar = Element(canvas, "bar").AddComponent<Image>();
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.5f;
        var input = Element(canvas, "field");
        input.AddComponent<Image>();
        var fieldText = input.CreateChild("text").AddComponent<Text>();
        fieldText.RectTransform.Stretch();
        field = input.AddComponent<InputField>();
        field.TextComponent = fieldText;
        // These frames absorb the building of the scene. Without them a test's first Frame() could
        // report the new scene itself as the change.
        Frame();
        Frame();
    }

    private static RectTransform Element(Canvas canvas, string name)
    {
        var rt = canvas.RectTransform.CreateChild(name);
        // Equal anchors make SizeDelta the element's actual size, 300 x 60. The elements all share
        // one place, so they overlap and their sibling order shows.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(300, 60);
        return rt;
    }

    /// <summary>One frame as the window runs it: the game's frame, then the record; answers whether the picture changed.</summary>
    private bool Frame(double seconds = 1 / 60.0)
    {
        // The clock must move before the step, and Begin must come before both Prepare calls,
        // since they fill the record that Changed then judges.
        clock.Advance(seconds);
        runtime.Step();
        record.Begin();
        world.Prepare(runtime, picture, record);
        ui.Prepare(runtime, picture, record);
        return record.Changed;
    }

    [Fact]
    public void A_still_table_and_a_still_ui_record_the_same_picture_frame_after_frame()
    {
        for (var i = 0; i < 20; i++) Assert.False(Frame(), $"frame {i}");
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without one falls through to the
    /// default case, which the last entry relies on to reorder the siblings.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "a ball moves", "a ball turns", "a tween moves a ball", "an aim line point moves", "an aim line gets wider",
        "a texture is written anew", "a sprite is tinted", "a ball is hidden", "a renderer is added", "the camera moves",
        "the window is resized", "a text changes", "a bar fills", "a group fades", "a text goes to the back",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_that_shows_changes_the_record_once_and_then_it_is_still_again(string change)
    {
        switch (change)
        {
            case "a ball moves": ball.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "a ball turns": ball.Transform.Rotate(new Vector3(0, 0, 1)); break;
            // The tween lasts exactly one frame, so it is over when the second Frame() expects a
            // still picture.
            case "a tween moves a ball": Tweens.MoveLocal(ball, new Vector3(1, 0, 0), 1 / 60f); break;
            case "an aim line point moves": line.SetPosition(1, new Vector3(1, 0.1f, 0)); break;
            case "an aim line gets wider": line.Width = 0.2f; break;
            case "a texture is written anew": face.SetPixel(0, 0, Color.Red); face.Apply(); break;
            case "a sprite is tinted": cloth.Color = new Color(1, 1, 1, 0.9f); break;
            case "a ball is hidden": ball.SetActive(false); break;
            case "a renderer is added": runtime.Scenes.ActiveScene.CreateObject("shadow").AddComponent<SpriteRenderer>().Sprite = cloth.Sprite; break;
            case "the camera moves": camera.OrthographicSize = 5.5f; break;
            case "the window is resized": picture = Letterbox.Fit(1000, 700); break;
            case "a text changes": label.Content = "Player 2"; break;
            case "a bar fills": bar.FillAmount = 0.6f; break;
            case "a group fades": group.Alpha = 0.8f; break;
            default: label.Transform.SetAsLastSibling(); break;
        }
        Assert.True(Frame(), "the frame of the change");
        // The second frame shows that the new state has become the basis for comparison, so one
        // change costs one drawing.
        Assert.False(Frame(), "the frame after");
    }

    [Fact]
    public void A_resting_ball_that_jitters_far_below_a_pixel_and_a_fade_below_one_colour_step_draw_nothing_new()
    {
        for (var i = 0; i < 10; i++)
        {
            // The sign alternates so that the shifts cancel instead of adding up. At 72 pixels a
            // unit, 1e-5 is under a thousandth of a pixel.
            ball.Transform.Position += new Vector3(i % 2 == 0 ? 1e-5f : -1e-5f, 0, 0);
            ball.Transform.Rotate(new Vector3(0, 0, i % 2 == 0 ? 0.001f : -0.001f));
            // 0.9995 x 255 is 254.87, which rounds to the same colour step as full alpha.
            group.Alpha = i % 2 == 0 ? 0.9995f : 1f;
            Assert.False(Frame(), $"frame {i}");
        }
        // 0.005 units x 72 is 0.36 of a pixel, enough to count as a change.
        ball.Transform.Position += new Vector3(0.005f, 0, 0);
        Assert.True(Frame(), "a third of a pixel shows");
    }

    [Fact]
    public void A_clock_that_empties_slowly_draws_anew_only_when_its_edge_has_moved_a_couple_of_pixels()
    {
        bar.FillMethod = FillMethod.Radial360;
        // Changing the fill method alters the picture by itself, so this frame takes that change
        // out of the count.
        Frame();
        var drawn = 0;
        // one 60 s turn's worth of emptying per frame, for half a second
        for (var i = 0; i < 30; i++)
        {
            // 1/3600 of a turn is 0.1 degrees a frame, 3 degrees over the 30 frames. Small steps
            // must still add up to a redraw: at least one has to show, but at most ten.
            bar.FillAmount -= 1f / 3600f;
            if (Frame()) drawn++;
        }
        Assert.InRange(drawn, 1, 10);
    }

    [Fact]
    public void The_same_words_in_a_new_string_are_the_same_picture()
    {
        // Concat builds a new string object at run time, so the record must go by the text's
        // content and not by its reference.
        label.Content = string.Concat("Player", " 1");
        Assert.False(Frame());
    }

    [Fact]
    public void A_focused_field_changes_the_picture_as_its_caret_blinks_and_only_then()
    {
        field.ActivateInputField();
        // Taking the focus may itself change the picture, so this frame runs before any changes
        // are counted.
        Frame();
        // Moves on to a whole second so that the count starts at a known point of the blink. The
        // 75 frames then last 1.25 s and hold two flips, about 30 frames or half a second apart.
        clock.Advance(1.0 - runtime.Time.RealtimeSinceStartup % 1.0);
        var changes = new List<int>();
        for (var i = 0; i < 75; i++)
            if (Frame()) changes.Add(i);
        Assert.Equal(2, changes.Count);
        Assert.InRange(changes[1] - changes[0], 29, 31);
    }
}
