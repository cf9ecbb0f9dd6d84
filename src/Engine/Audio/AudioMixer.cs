using EightBall.Engine.Logging;

namespace EightBall.Engine.Audio;

/// <summary>
/// A tree of groups under "Master" and a set of exposed parameters, each the level of one group in
/// decibels. The game sets and reads its levels only through the parameters' names.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>The level that counts as silence.</summary>
    public const float SilenceDb = -80f;

    /// <summary>The loudest level a group may be set to.</summary>
    public const float MaxDb = 20f;

    public const string MasterGroupName = "Master";

    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(MasterGroupName, null, this);
        groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IEnumerable<string> ExposedParameters => parameters.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) is not null) throw new ArgumentException($"Group '{name}' exists already.", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(name, parent ?? Master, this);
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Makes the level of <paramref name="group"/> settable under <paramref name="parameter"/>.</summary>
    public void ExposeParameter(string parameter, AudioMixerGroup group)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        parameters[parameter] = group;
    }

    /// <summary>Sets an exposed level in decibels. False, with a logged error, for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!parameters.TryGetValue(parameter, out var group))
        {
            Log.Error($"AudioMixer '{Name}': no exposed parameter '{parameter}'.");
            return false;
        }
        if (float.IsNaN(db))
        {
            Log.Error($"AudioMixer '{Name}': '{parameter}' cannot be set to NaN.");
            return false;
        }
        group.VolumeDb = db;
        return true;
    }

    /// <summary>Reads an exposed level in decibels; false for an unknown name.</summary>
    public bool GetFloat(string parameter, out float db)
    {
        if (parameters.TryGetValue(parameter, out var group))
        {
            db = group.VolumeDb;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>Linear gain of a level: <see cref="SilenceDb"/> and below are silence.</summary>
    public static float DbToLinear(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Level of a linear gain; gains too small to hear map to <see cref="SilenceDb"/>.</summary>
    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(gain));

    /// <summary>The usual game set-up: "Master" with "Music" and "SFX" under it, none exposed yet.</summary>
    public static AudioMixer CreateStandard(string name = "Mixer")
    {
        var mixer = new AudioMixer(name);
        mixer.AddGroup("Music");
        mixer.AddGroup("SFX");
        return mixer;
    }
}
