namespace EightBall.Game.Art;

/// <summary>
/// The few building blocks the game's sounds are made of: decaying tones with an optional pitch
/// glide, filtered noise bursts, and the finishing steps (fade, fold into a loop, peak level).
/// Every function adds into a mono buffer at <see cref="SoundSynth.SampleRate"/>.
/// </summary>
internal static class SynthMath
{
    private const float Rate = SoundSynth.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    /// <summary>A sine from <paramref name="start"/> s: linear attack, then exp(-t/tau); the pitch glides from f0 to f1 with the same time constant.</summary>
    public static void Tone(float[] buf, float start, float f0, float amp, float tau, float attack = 0.001f, float? f1 = null, float glideTau = 0.05f)
    {
        var first = (int)(start * Rate);
        var end = Math.Min(buf.Length, first + (int)((attack + tau * 7f) * Rate));
        if (f1 is null)
        {
            SteadyTone(buf, first, end, f0, amp, tau, attack);
            return;
        }
        var phase = 0f;
        var target = f1 ?? f0;
        for (var i = Math.Max(first, 0); i < end; i++)
        {
            var t = (i - first) / Rate;
            var f = target + (f0 - target) * MathF.Exp(-t / glideTau);
            phase += TwoPi * f / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            buf[i] += amp * Envelope(t, attack, tau) * MathF.Sin(phase);
        }
    }

    /// <summary>A sine held for <paramref name="length"/> s with soft attack and release: pads and bass.</summary>
    public static void Held(float[] buf, float start, float freq, float amp, float length, float attack, float release, float vibrato = 0f)
    {
        var first = (int)(start * Rate);
        var end = Math.Min(buf.Length, first + (int)((length + release) * Rate));
        var phase = 0f;
        var osc = new Oscillator(freq);
        for (var i = Math.Max(first, 0); i < end; i++)
        {
            var t = (i - first) / Rate;
            var env = t < attack ? t / attack : t < length ? 1f : MathF.Max(0f, 1f - (t - length) / release);
            float wave;
            if (vibrato == 0f) wave = osc.Next();
            else
            {
                phase += TwoPi * freq * (1f + vibrato * MathF.Sin(TwoPi * 4.5f * t)) / Rate;
                if (phase > TwoPi) phase -= TwoPi;
                wave = MathF.Sin(phase);
            }
            buf[i] += amp * env * env * wave;
        }
    }

    // A tone of fixed pitch: the oscillator and the decay advance by one multiplication a sample,
    // which keeps the long music fast to make.
    private static void SteadyTone(float[] buf, int first, int end, float freq, float amp, float tau, float attack)
    {
        var osc = new Oscillator(freq);
        var attackSamples = Math.Max(1, (int)(attack * Rate));
        var decay = MathF.Exp(-1f / (tau * Rate));
        var env = 1f;
        for (var i = first; i < end; i++)
        {
            var n = i - first;
            var wave = osc.Next();
            if (i < 0) continue;
            if (n < attackSamples) buf[i] += amp * ((float)n / attackSamples) * wave;
            else
            {
                buf[i] += amp * env * wave;
                env *= decay;
            }
        }
    }

    /// <summary>A sine by rotation: sin(n w) from the two samples before it.</summary>
    private struct Oscillator(float freq)
    {
        private readonly double k = 2.0 * Math.Cos(2.0 * Math.PI * freq / Rate);
        private double previous = -Math.Sin(2.0 * Math.PI * freq / Rate);
        private double current;

        public float Next()
        {
            var value = current;
            var next = k * current - previous;
            previous = current;
            current = next;
            return (float)value;
        }
    }

    /// <summary>A burst of noise through a band (one-pole high-pass then low-pass), decaying with tau.</summary>
    public static void Noise(float[] buf, float start, float amp, float tau, float lowHz, float highHz, ref uint seed, float attack = 0.0005f)
    {
        var first = (int)(start * Rate);
        var end = Math.Min(buf.Length, first + (int)((attack + tau * 7f) * Rate));
        var lpA = 1f - MathF.Exp(-TwoPi * highHz / Rate);
        var hpA = 1f - MathF.Exp(-TwoPi * lowHz / Rate);
        float lp = 0f, hpLow = 0f;
        for (var i = Math.Max(first, 0); i < end; i++)
        {
            var t = (i - first) / Rate;
            var x = NextNoise(ref seed);
            hpLow += hpA * (x - hpLow);
            var high = x - hpLow;
            lp += lpA * (high - lp);
            buf[i] += amp * Envelope(t, attack, tau) * lp;
        }
    }

    /// <summary>Noise whose level follows <paramref name="level"/>(t) and whose band top follows <paramref name="highHz"/>(t): rolling.</summary>
    public static void ShapedNoise(float[] buf, float start, float length, Func<float, float> level, Func<float, float> highHz, ref uint seed)
    {
        var first = (int)(start * Rate);
        var end = Math.Min(buf.Length, first + (int)(length * Rate));
        float lp1 = 0f, lp2 = 0f;
        for (var i = Math.Max(first, 0); i < end; i++)
        {
            var t = (i - first) / Rate;
            var a = 1f - MathF.Exp(-TwoPi * highHz(t) / Rate);
            lp1 += a * (NextNoise(ref seed) - lp1);
            lp2 += a * (lp1 - lp2);
            buf[i] += level(t) * lp2;
        }
    }

    /// <summary>Lets the last <paramref name="seconds"/> fall to silence, so a sound never ends on a click.</summary>
    public static void FadeOut(float[] buf, float seconds)
    {
        var n = Math.Min(buf.Length, (int)(seconds * Rate));
        for (var i = 0; i < n; i++) buf[buf.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>Adds everything past <paramref name="loopSeconds"/> onto the start and cuts it off: a seamless loop.</summary>
    public static float[] FoldIntoLoop(float[] buf, float loopSeconds)
    {
        var n = (int)(loopSeconds * Rate);
        var loop = new float[n];
        for (var i = 0; i < buf.Length; i++) loop[i % n] += buf[i];
        return loop;
    }

    /// <summary>Scales the buffer so its highest magnitude is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return buf;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
        return buf;
    }

    /// <summary>Equal-tempered frequency of a MIDI note number.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static float Envelope(float t, float attack, float tau) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>White noise in -1..1 from a xorshift generator: the same sound every start.</summary>
    private static float NextNoise(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s / (float)uint.MaxValue) * 2f - 1f;
    }
}
