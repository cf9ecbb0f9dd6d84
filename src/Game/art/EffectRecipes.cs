using static EightBall.Game.Art.SynthMath;

namespace EightBall.Game.Art;

/// <summary>How each of the game's effects is made. Each returns mono samples at the synth's rate.</summary>
internal static class EffectRecipes
{
    /// <summary>Two hard balls: a very short bright click of high, unrelated partials.</summary>
    public static float[] BallOnBall()
    {
        var b = Buffer(0.09f);
        uint seed = 0x1234567u;
        Noise(b, 0f, 0.9f, 0.0025f, 2500f, 9000f, ref seed);
        Tone(b, 0f, 3150f, 0.6f, 0.008f, 0.0003f);
        Tone(b, 0f, 4870f, 0.4f, 0.006f, 0.0003f);
        Tone(b, 0f, 6920f, 0.25f, 0.004f, 0.0003f);
        FadeOut(b, 0.01f);
        return Normalize(b, 0.9f);
    }

    /// <summary>A ball into the rubber cushion: a soft, low thud with a falling pitch.</summary>
    public static float[] CushionThud()
    {
        var b = Buffer(0.22f);
        uint seed = 0x2468aceu;
        Tone(b, 0f, 150f, 0.9f, 0.045f, 0.003f, 85f, 0.03f);
        Tone(b, 0f, 260f, 0.3f, 0.025f, 0.003f, 170f, 0.03f);
        Noise(b, 0f, 0.5f, 0.02f, 40f, 600f, ref seed, 0.002f);
        FadeOut(b, 0.03f);
        return Normalize(b, 0.9f);
    }

    /// <summary>A ball rolls over the pocket's lip, drops and rattles to rest in the pocket.</summary>
    public static float[] PocketDrop()
    {
        var b = Buffer(0.7f);
        uint seed = 0x13579bdu;
        // Rolling: low noise whose loudness flutters with the ball's turns and slows as it drops.
        ShapedNoise(b, 0f, 0.32f,
            t => 0.5f * (0.6f + 0.4f * MathF.Sin(MathF.PI * 2f * (28f - 30f * t) * t)) * MathF.Min(1f, t / 0.03f) * MathF.Min(1f, (0.32f - t) / 0.04f) * (1f - t / 0.32f * 0.4f),
            t => 900f - 1500f * t, ref seed);
        // The drop onto the pocket's floor, then two smaller rebounds.
        Tone(b, 0.33f, 120f, 1f, 0.05f, 0.002f, 70f, 0.04f);
        Noise(b, 0.33f, 0.5f, 0.02f, 60f, 1200f, ref seed);
        Tone(b, 0.45f, 1400f, 0.25f, 0.012f, 0.0005f);
        Tone(b, 0.45f, 110f, 0.4f, 0.03f, 0.002f, 75f, 0.03f);
        Tone(b, 0.53f, 1650f, 0.15f, 0.01f, 0.0005f);
        FadeOut(b, 0.05f);
        return Normalize(b, 0.9f);
    }

    /// <summary>The cue's leather tip on the cue ball: a woody, mid-pitched tock.</summary>
    public static float[] CueStrike()
    {
        var b = Buffer(0.14f);
        uint seed = 0x0badf00du;
        Tone(b, 0f, 920f, 0.7f, 0.02f, 0.0008f, 860f, 0.02f);
        Tone(b, 0f, 1870f, 0.35f, 0.012f, 0.0008f);
        Tone(b, 0f, 230f, 0.5f, 0.03f, 0.002f, 190f, 0.03f);
        Noise(b, 0f, 0.5f, 0.004f, 800f, 5000f, ref seed);
        FadeOut(b, 0.02f);
        return Normalize(b, 0.9f);
    }

    /// <summary>A potted ball runs down the rack chute and clacks against the balls already there.</summary>
    public static float[] RackRoll()
    {
        var b = Buffer(0.38f);
        uint seed = 0x5eed5eedu;
        ShapedNoise(b, 0f, 0.25f, t => 0.35f * MathF.Min(1f, t / 0.04f) * (1f - t / 0.25f), _ => 1400f, ref seed);
        Tone(b, 0.25f, 2900f, 0.6f, 0.007f, 0.0003f);
        Tone(b, 0.25f, 4300f, 0.35f, 0.005f, 0.0003f);
        Noise(b, 0.25f, 0.5f, 0.003f, 2000f, 8000f, ref seed);
        Tone(b, 0.31f, 3000f, 0.2f, 0.005f, 0.0003f);
        FadeOut(b, 0.02f);
        return Normalize(b, 0.8f);
    }

    /// <summary>Coins dropping onto a pile: bright metallic pings one after another.</summary>
    public static float[] Coins()
    {
        var b = Buffer(0.75f);
        uint seed = 0xc0175u;
        float[] times = [0f, 0.06f, 0.11f, 0.19f, 0.24f, 0.33f, 0.41f];
        for (var k = 0; k < times.Length; k++)
        {
            var f = 2600f + 380f * ((k * 5) % 7);
            Tone(b, times[k], f, 0.5f, 0.06f, 0.0005f);
            Tone(b, times[k], f * 2.76f, 0.25f, 0.035f, 0.0005f);
            Tone(b, times[k], f * 1.52f, 0.2f, 0.05f, 0.0005f);
            Noise(b, times[k], 0.25f, 0.003f, 3000f, 9000f, ref seed);
        }
        FadeOut(b, 0.05f);
        return Normalize(b, 0.8f);
    }

    /// <summary>The turn clock running low: a sharp tick and its quieter tock.</summary>
    public static float[] ClockTick()
    {
        var b = Buffer(0.3f);
        Tone(b, 0f, 1800f, 0.8f, 0.012f, 0.0005f);
        Tone(b, 0f, 3600f, 0.3f, 0.006f, 0.0005f);
        Tone(b, 0.15f, 1350f, 0.5f, 0.012f, 0.0005f);
        Tone(b, 0.15f, 2700f, 0.2f, 0.006f, 0.0005f);
        FadeOut(b, 0.02f);
        return Normalize(b, 0.8f);
    }

    /// <summary>A bright rising major arpeggio that ends on a held chord.</summary>
    public static float[] Win()
    {
        var b = Buffer(1.6f);
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++) Bell(b, 0.12f * k, Note(notes[k]), 0.5f, 0.35f);
        foreach (var n in new[] { 72, 76, 79, 84 }) Bell(b, 0.5f, Note(n), 0.25f, 0.6f);
        FadeOut(b, 0.15f);
        return Normalize(b, 0.85f);
    }

    /// <summary>A slow falling minor line with a sagging last note.</summary>
    public static float[] Lose()
    {
        var b = Buffer(1.7f);
        Held(b, 0f, Note(67), 0.5f, 0.3f, 0.02f, 0.15f);
        Held(b, 0.35f, Note(63), 0.5f, 0.3f, 0.02f, 0.15f);
        Held(b, 0.7f, Note(60), 0.5f, 0.5f, 0.02f, 0.3f, 0.01f);
        Held(b, 0.7f, Note(48), 0.35f, 0.5f, 0.03f, 0.3f);
        Tone(b, 0.7f, Note(60), 0.3f, 0.4f, 0.02f, Note(58), 0.4f);
        FadeOut(b, 0.2f);
        return Normalize(b, 0.8f);
    }

    /// <summary>A friendly two-note chime telling the player to shoot.</summary>
    public static float[] YourTurn()
    {
        var b = Buffer(0.8f);
        Bell(b, 0f, Note(76), 0.5f, 0.25f);
        Bell(b, 0.14f, Note(81), 0.6f, 0.35f);
        FadeOut(b, 0.1f);
        return Normalize(b, 0.8f);
    }

    /// <summary>An opponent found: a quick three-note rise with a shimmer.</summary>
    public static float[] MatchFound()
    {
        var b = Buffer(1.0f);
        Bell(b, 0f, Note(79), 0.45f, 0.3f);
        Bell(b, 0.09f, Note(83), 0.45f, 0.3f);
        Bell(b, 0.18f, Note(86), 0.55f, 0.45f);
        Tone(b, 0.18f, Note(98), 0.12f, 0.25f, 0.01f);
        FadeOut(b, 0.1f);
        return Normalize(b, 0.85f);
    }

    /// <summary>A foul: a low, buzzy double honk.</summary>
    public static float[] Foul()
    {
        var b = Buffer(0.6f);
        foreach (var start in new[] { 0f, 0.22f })
            for (var h = 1; h <= 7; h += 2)
            {
                Held(b, start, 155f * h, 0.45f / h, 0.16f, 0.01f, 0.04f);
                Held(b, start, 158f * h, 0.3f / h, 0.16f, 0.01f, 0.04f);
            }
        FadeOut(b, 0.04f);
        return Normalize(b, 0.75f);
    }

    /// <summary>A quick run of rising blips.</summary>
    public static float[] Runner()
    {
        var b = Buffer(0.5f);
        for (var k = 0; k < 6; k++) Tone(b, 0.055f * k, Note(67 + 2 * k), 0.5f, 0.03f, 0.002f);
        FadeOut(b, 0.05f);
        return Normalize(b, 0.75f);
    }

    /// <summary>Searching for an opponent: two soft, hollow pings.</summary>
    public static float[] Matchmaking()
    {
        var b = Buffer(0.9f);
        Bell(b, 0f, Note(69), 0.4f, 0.25f);
        Bell(b, 0.35f, Note(74), 0.4f, 0.25f);
        FadeOut(b, 0.1f);
        return Normalize(b, 0.7f);
    }

    /// <summary>A heavy knock: a thud with a click on top.</summary>
    public static float[] Impact()
    {
        var b = Buffer(0.25f);
        uint seed = 0x1e5f00du;
        Tone(b, 0f, 110f, 1f, 0.06f, 0.002f, 60f, 0.04f);
        Noise(b, 0f, 0.6f, 0.006f, 500f, 4000f, ref seed);
        FadeOut(b, 0.03f);
        return Normalize(b, 0.9f);
    }

    /// <summary>One notch of a spinning wheel: a tiny, dry tick.</summary>
    public static float[] AvatarScroll()
    {
        var b = Buffer(0.06f);
        uint seed = 0xa5a5a5u;
        Tone(b, 0f, 2400f, 0.5f, 0.004f, 0.0003f);
        Noise(b, 0f, 0.4f, 0.002f, 1500f, 7000f, ref seed);
        FadeOut(b, 0.01f);
        return Normalize(b, 0.6f);
    }

    /// <summary>A soft, short click for buttons.</summary>
    public static float[] Button()
    {
        var b = Buffer(0.07f);
        Tone(b, 0f, 1200f, 0.6f, 0.008f, 0.0005f, 900f, 0.01f);
        Tone(b, 0f, 2500f, 0.2f, 0.004f, 0.0005f);
        FadeOut(b, 0.01f);
        return Normalize(b, 0.6f);
    }

    /// <summary>The power bar filling: a short rising sweep.</summary>
    public static float[] ShotPower()
    {
        var b = Buffer(0.3f);
        Tone(b, 0f, 300f, 0.4f, 0.08f, 0.02f, 900f, 0.12f);
        Tone(b, 0f, 600f, 0.15f, 0.06f, 0.02f, 1800f, 0.12f);
        FadeOut(b, 0.05f);
        return Normalize(b, 0.6f);
    }

    /// <summary>A bell-like note: a fundamental with a few softer partials.</summary>
    private static void Bell(float[] b, float start, float f, float amp, float tau)
    {
        Tone(b, start, f, amp, tau, 0.003f);
        Tone(b, start, f * 2f, amp * 0.3f, tau * 0.6f, 0.003f);
        Tone(b, start, f * 3.01f, amp * 0.12f, tau * 0.4f, 0.003f);
    }
}
