namespace EightBall.Engine.Audio;

/// <summary>One sound of an <see cref="AudioSource"/>: its main clip or one of its one-shots.</summary>
internal sealed class SourceVoice(AudioClip clip, float scale, bool loop, float pitch)
{
    public AudioClip Clip { get; } = clip;
    public float Scale { get; } = scale;
    public bool Loop { get; } = loop;
    public float Pitch { get; } = pitch;
    public AudioVoice Handle { get; set; } = AudioVoice.None;
    public bool Started { get; set; }
    public int StartFrame { get; set; }

    /// <summary>The runtime's real time when the sound started; times it when no audio system runs.</summary>
    public double StartTime { get; set; }

    /// <summary>Seconds of the clip played so far, on the engine's real-time clock.</summary>
    public double Elapsed { get; set; }

    public bool RanOut => !Loop && Elapsed * Pitch >= Clip.Length;
}
