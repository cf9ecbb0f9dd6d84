using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>A finger on the table scene: presses, moves and releases on the reference canvas, one frame per step.</summary>
internal sealed class ScriptedPointer
{
    private readonly TableScene table;
    private Vector2 position;

    public ScriptedPointer(TableScene table)
    {
        this.table = table;
        Events = EventSystem.Install(table.Runtime);
        Input = Events.Input;
    }

    public EventSystem Events { get; }
    public InputState Input { get; }

    public Camera Camera => Camera.Main(table.Runtime)!;

    /// <summary>The canvas point over a table point.</summary>
    public Vector2 OnCanvas(Vector3 world) => InputState.ViewportToCanvas(Camera.WorldToViewport(world));

    public Vector2 CueBallOnCanvas => OnCanvas(table.Gm.whiteBall!.Transform.Position);

    /// <summary>The canvas point of a UI element's centre.</summary>
    public static Vector2 CentreOf(RectTransform rt) => rt.GetCanvasRect().Center;

    public void Down(Vector2 at)
    {
        position = at;
        Input.SetPointer(at, true);
        table.Step();
    }

    public void MoveTo(Vector2 to, int frames = 1)
    {
        var from = position;
        for (var i = 1; i <= frames; i++)
        {
            position = Vector2.Lerp(from, to, i / (float)frames);
            Input.SetPointer(position, true);
            table.Step();
        }
    }

    public void Up()
    {
        Input.SetPointer(position, false);
        table.Step();
    }

    public void Tap(Vector2 at)
    {
        Down(at);
        Up();
    }

    /// <summary>A drag on the table that sweeps <paramref name="degrees"/> around the cue ball's place on the screen.</summary>
    public void SweepAroundCueBall(float degrees, float radius = 300f, float startDegrees = -90f, int frames = 30)
    {
        var centre = CueBallOnCanvas;
        Vector2 Around(float a, float r) => centre + r * new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
        Vector2 At(float a) => Around(a, radius);
        // Out from the ball first, past the tap threshold, so that the whole sweep turns the aim.
        Down(Around(startDegrees, radius - 40f));
        MoveTo(At(startDegrees), 2);
        for (var i = 1; i <= frames; i++)
        {
            position = At(startDegrees + degrees * i / frames);
            Input.SetPointer(position, true);
            table.Step();
        }
        Up();
    }

    /// <summary>Presses the power bar's knob, pulls it down by <paramref name="share"/> of its travel and lets go.</summary>
    public void PullPowerBar(float share, int frames = 10)
    {
        var knob = table.Runtime.FindObjectOfType<ShotPowerScript>()!.cue!;
        var at = CentreOf(knob);
        Down(at);
        MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * share), frames);
        Up();
    }
}
