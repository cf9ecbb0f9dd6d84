/*
 * Checks the synthesized sounds by measuring their samples, so no audio device is needed. The
 * tests share one SoundSynth and ask it for effects and music, then pass the clips to two helpers:
 * Peak for loudness and Brightness for a rough measure of pitch. The limits are tolerances on the
 * signal, not exact waveforms, so a sound can be retuned within them.
 */
using EightBall.Engine.Audio;
using EightBall.Game.Art;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class GameSoundsTests
{
    private static readonly SoundSynth Synth = SoundSynth.Shared;

    /// <summary>
    /// Taken from the enum itself, so a newly added SFXId is tested without touching this class.
    /// </summary>
    public static TheoryData<SFXId> Ids => new(Enum.GetValues<SFXId>());

    [Theory]
    [MemberData(nameof(Ids))]
    public void EveryEffectIsAShortAudibleSoundThatNeverClips(SFXId id)
    {
        var clip = Synth.Effect(id);
        Assert.InRange(clip.Length, 0.04f, 2f);
        var peak = Peak(clip);
        Assert.InRange(peak, 0.5f, 0.95f);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, "a sound must fade out, not stop on a click");
        // Asking again must return the same object, which shows that the synth keeps a clip and
        // does not build it anew.
        Assert.Same(clip, Synth.Effect(id));
    }

    [Fact]
    public void TheMusicIsACalmLoopOfAtLeastThirtySeconds()
    {
        var music = Synth.Music;
        Assert.True(music.Length >= 30f);
        Assert.InRange(Peak(music), 0.3f, 0.8f);
        // Folded into a loop: the end runs on into the start without a jump.
        Assert.True(MathF.Abs(music.Samples[^1] - music.Samples[0]) < 0.05f);
    }

    [Fact]
    public void TheBallClickIsBrighterThanTheCushionThudAndThePocketDrop()
    {
        var click = Brightness(Synth.Effect(SFXId.BallCollision));
        // Brightness grows roughly with the square of the frequency, so a factor of 4 means about
        // twice the pitch for pure tones at one sample rate.
        Assert.True(click > 4 * Brightness(Synth.Effect(SFXId.CushionCollision)));
        Assert.True(click > 4 * Brightness(Synth.Effect(SFXId.Pocket)));
        Assert.True(Synth.Effect(SFXId.Pocket).Length > Synth.Effect(SFXId.CushionCollision).Length);
    }

    private static float Peak(AudioClip clip)
    {
        var peak = 0f;
        foreach (var s in clip.Samples)
        {
            // Fails at the first NaN or infinite sample, before it can blur the peak.
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    // Energy of the sample-to-sample change over the energy of the signal: rises with the pitch
    // of the sound, a cheap stand-in for its spectral centroid.
    private static double Brightness(AudioClip clip)
    {
        double diff = 0, energy = 0;
        var s = clip.Samples;
        // Starts at 1 because each step needs the sample before it. A steady signal gives 0 and
        // one that alternates between 1 and -1 gives 4, whatever the volume.
        for (var i = 1; i < s.Length; i++)
        {
            diff += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            energy += s[i] * s[i];
        }
        return diff / energy;
    }
}
