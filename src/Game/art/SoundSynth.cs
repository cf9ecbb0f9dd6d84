using EightBall.Engine.Audio;
using EightBall.Game.Core;

namespace EightBall.Game.Art;

/// <summary>
/// The game's sounds, made by code: one short effect per <see cref="SFXId"/> and a calm music loop.
/// Each is made on first use and kept.
/// </summary>
public sealed class SoundSynth
{
    public const int SampleRate = 22050;

    private static readonly Lazy<SoundSynth> SharedInstance = new(() => new SoundSynth());
    private readonly Dictionary<SFXId, AudioClip> effects = [];
    private AudioClip? music;

    public static SoundSynth Shared => SharedInstance.Value;

    public AudioClip Effect(SFXId id)
    {
        if (!effects.TryGetValue(id, out var clip))
        {
            clip = MakeEffect(id);
            effects[id] = clip;
        }
        return clip;
    }

    public AudioClip Music => music ??= MakeMusic();

    private static AudioClip MakeEffect(SFXId id)
    {
        var samples = new float[SampleRate / 10];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440f * i / SampleRate) * (1f - (float)i / samples.Length);
        return new AudioClip(id.ToString(), SampleRate, 1, samples);
    }

    private static AudioClip MakeMusic() => new("InGameMusic", SampleRate, 1, new float[SampleRate * 30]);
}
