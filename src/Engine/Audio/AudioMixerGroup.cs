namespace EightBall.Engine.Audio;

/// <summary>
/// One bus of an <see cref="AudioMixer"/>. Its level is in decibels; a sound routed here is scaled
/// by its own level and by every parent's, so silencing "Master" silences all of them.
/// </summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;

    internal AudioMixerGroup(string name, AudioMixerGroup? parent, AudioMixer mixer)
    {
        Name = name;
        Parent = parent;
        Mixer = mixer;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public AudioMixer Mixer { get; }

    /// <summary>The group's own level, kept between <see cref="AudioMixer.SilenceDb"/> and <see cref="AudioMixer.MaxDb"/>.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = Math.Clamp(value, AudioMixer.SilenceDb, AudioMixer.MaxDb);
    }

    /// <summary>Linear gain of this group and all its parents together.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= AudioMixer.DbToLinear(g.VolumeDb);
            return gain;
        }
    }

    public override string ToString() => $"AudioMixerGroup '{Name}'";
}
