using EightBall.Engine.Audio;

namespace EightBall.Game.Core;

/// <summary>One music clip of the audio service's settings.</summary>
public sealed class MusicEntry
{
    public MusicId id;
    public AudioClip? clip;

    public MusicEntry() { }

    public MusicEntry(MusicId id, AudioClip? clip)
    {
        this.id = id;
        this.clip = clip;
    }
}
