using EightBall.Engine.Audio;

namespace EightBall.Game.Core;

/// <summary>One effect clip of the audio service's settings.</summary>
public sealed class SFXEntry
{
    public SFXId id;
    public AudioClip? clip;

    public SFXEntry() { }

    public SFXEntry(SFXId id, AudioClip? clip)
    {
        this.id = id;
        this.clip = clip;
    }
}
