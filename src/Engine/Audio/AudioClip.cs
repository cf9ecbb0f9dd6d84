namespace EightBall.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved float samples in -1..1 at a sample rate, one or two channels.
/// Clips are immutable once made; the host turns them into device buffers with <see cref="ToPcm16"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        this.samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The interleaved samples; callers must not change them.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as signed 16-bit little-endian PCM, clamped to the range.</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)(s & 0xFF);
            bytes[2 * i + 1] = (byte)((s >> 8) & 0xFF);
        }
        return bytes;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
