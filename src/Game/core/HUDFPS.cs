/*
 * Averages a rate sampled on each update and, when the interval runs out, writes it to the Text on
 * the same object and starts a new window.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Core;

/// <summary>An optional frame-rate label, averaged over <see cref="updateInterval"/> and coloured by speed.</summary>
public sealed class HUDFPS : Component
{
    public static readonly Color Slow = new(1, 0, 0, 1);
    public static readonly Color Middling = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Smooth = new(0, 1, 0, 1);

    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public Text? fpsText;

    protected override void Start()
    {
        fpsText = GetComponent<Text>();
        if (fpsText is null)
        {
            Log.Warning("HUDFPS needs a Text component!");
            Enabled = false;
            return;
        }
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        if (fpsText is null) return;
        var dt = Time.DeltaTime;
        // A zero step would divide by zero below, so that frame is not counted.
        if (dt <= 0) return;
        timeleft -= dt;
        // The result is the mean of per-frame rates: at scale 1, steps of 0.1 and 0.3 give (10 +
        // 3.33) / 2 = 6.67, not 2 / 0.4 = 5.
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0) return;
        var fps = accum / frames;
        fpsText.Content = $"{fps:F2} FPS";
        fpsText.Color = ColorFor(fps);
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>
    /// Exactly 10 is already Middling and exactly 30 Smooth.
    /// </summary>
    public static Color ColorFor(float fps) => fps < 10 ? Slow : fps < 30 ? Middling : Smooth;
}
