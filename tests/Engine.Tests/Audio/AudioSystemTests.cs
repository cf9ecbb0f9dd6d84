/*
 * Plays sounds through AudioSource components into a recording output, so voices, gains and pans
 * can be read without a sound device. The constructor installs the audio system on a runtime with
 * a hand-moved clock and exposes two mixer parameters, which tests set by name. Source() makes a
 * ready source routed to a mixer group. Frame() advances the clock and steps the runtime, which
 * carries changed volumes to playing voices and ends clips that have run out.
 */
using System.Numerics;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Audio;

public sealed class AudioSystemTests
{
    private readonly ManualClock clock = new();
    private readonly GameRuntime runtime;
    private readonly RecordingAudioOutput output = new();
    private readonly AudioMixer mixer = AudioMixer.CreateStandard();

    public AudioSystemTests()
    {
        runtime = new GameRuntime(clock);
        AudioSystem.Install(runtime, output);
        mixer.ExposeParameter("master", mixer.Master);
        mixer.ExposeParameter("sfx", mixer.FindGroup("SFX")!);
    }

    /// <summary>
    /// Silent mono samples at 1000 a second, so the sample count fixes the length: 0.5 s is 500
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "c") =>
        new(name, 1000, 1, new float[(int)(seconds * 1000)]);

    private AudioSource Source(AudioClip? clip = null, string group = "SFX")
    {
        var source = runtime.Scenes.ActiveScene.CreateObject("source").AddComponent<AudioSource>();
        source.Clip = clip ?? Clip(1f);
        source.OutputGroup = mixer.FindGroup(group);
        return source;
    }

    private void Frame(double seconds = 1 / 60.0)
    {
        clock.Advance(seconds);
        runtime.Step();
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(-6.0206f, 0f, 1f, 0.5f)]
    [InlineData(-6.0206f, -6.0206f, 1f, 0.25f)]
    [InlineData(0f, -80f, 1f, 0f)]
    [InlineData(-80f, 0f, 1f, 0f)]
    [InlineData(-200f, 0f, 1f, 0f)]
    public void TheHeardGainIsTheSourceVolumeTimesTheGroupChain(float sfxDb, float masterDb, float volume, float expected)
    {
        // Decibels become a factor of 10^(dB / 20), so -6.0206 dB halves the sound. Half from the
        // group and half from the master give 0.25, while -80 dB or less on either one leaves
        // nothing to three decimals.
        var source = Source();
        source.Volume = volume;
        source.Play();
        mixer.SetFloat("sfx", sfxDb);
        mixer.SetFloat("master", masterDb);
        // The mixer is set after Play, so a frame has to pass before the voice carries the new
        // gain.
        Frame();

        Assert.Equal(expected, Assert.Single(output.Playing).Gain, 3);
    }

    [Fact]
    public void ASoundEndsWhenItsClipRunsOutOnTheEnginesClock()
    {
        var source = Source(Clip(0.5f));
        source.Play();
        Assert.True(source.IsPlaying);
        // Four frames of 0.1 s and one of 0.09 s reach 0.49 s, just short of the clip's 0.5 s. The
        // next 0.02 s passes the end.
        for (var i = 0; i < 4; i++) Frame(0.1);
        Frame(0.09);
        Assert.True(source.IsPlaying);
        Frame(0.02);
        Assert.False(source.IsPlaying);
        Assert.False(output.Voices[0].Playing);
    }

    [Fact]
    public void ASoundEndsWhenTheDeviceSaysItHasFinished()
    {
        var source = Source(Clip(10f));
        // A looping clip does not run out on the clock, so only the device's report can end this
        // sound.
        source.Loop = true;
        source.Play();
        Frame();
        output.Finish(output.Voices[0].Handle);
        Frame();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayRestartsTheMainClipAndOneShotsPlayBesideIt()
    {
        var source = Source(Clip(2f, "main"));
        source.Play();
        source.PlayOneShot(Clip(0.2f, "shot"), 0.5f);
        // The second Play replaces the first main voice but leaves the one-shot running. Three
        // voices have been started by then and two still play.
        source.Play();
        Frame();

        Assert.Equal(["main", "shot", "main"], output.Voices.Select(v => v.Clip.Name));
        Assert.True(output.Voices[0].Stopped);
        Assert.Equal(0.5f, output.Voices[1].Gain, 3);
        Assert.Equal(2, output.Playing.Count());

        // Stop ends the main clip and the one-shot together, and at once: no frame runs before the
        // check.
        source.Stop();
        Assert.Empty(output.Playing);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void MuteAndVolumeChangesReachAPlayingVoice()
    {
        var source = Source();
        source.Play();
        // Volume and Mute are set on a voice that is already playing, and each reaches it with the
        // next frame.
        source.Volume = 0.25f;
        Frame();
        Assert.Equal(0.25f, output.Voices[0].Gain, 3);
        source.Mute = true;
        Frame();
        Assert.Equal(0f, output.Voices[0].Gain);
    }

    [Fact]
    public void DisablingOrDestroyingASourceStopsItsSound()
    {
        var a = Source();
        var b = Source();
        a.Play();
        b.Play();
        a.GameObject.SetActive(false);
        b.GameObject.Destroy();
        Frame();
        Assert.All(output.Voices, v => Assert.True(v.Stopped));
    }

    [Fact]
    public void APlacedSoundPansTowardItsSideAndFadesWithDistance()
    {
        var camera = runtime.Scenes.ActiveScene.CreateObject("camera");
        camera.AddComponent<Camera>();
        // The camera serves as the listener. Both sources share its y and z, so their distances
        // are simply 5 to the right and 20 to the left.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var right = Source();
        right.SpatialBlend = 1f;
        right.MinDistance = 1f;
        right.Transform.Position = new Vector3(5f, 0f, -10f);
        var far = Source();
        far.SpatialBlend = 1f;
        far.MinDistance = 1f;
        far.Transform.Position = new Vector3(-20f, 0f, -10f);
        right.Play();
        far.Play();
        Frame();

        var (r, f) = (output.Voices[0], output.Voices[1]);
        Assert.True(r.Pan > 0.3f);
        Assert.Equal(-1f, f.Pan);
        // Past the minimum distance the gain falls as MinDistance / distance: 1/5 is 0.2 and 1/20
        // is 0.05.
        Assert.Equal(0.2f, r.Gain, 3);
        Assert.Equal(0.05f, f.Gain, 3);
    }

    [Fact]
    public void WithoutADeviceSoundsRunSilentlyOnTheClockAndTheLossIsSaidOnce()
    {
        using var log = new LogCapture();
        var source = Source(Clip(0.2f));
        output.LoseDevice();
        source.Play();
        // A second Play on the lost device must not log a second warning, which Assert.Single
        // checks below.
        source.Play();
        Assert.True(source.IsPlaying);
        Frame(0.1);
        // 0.1 + 0.11 s passes the clip's 0.2 s, so the source ends by the clock although no voice
        // sounds.
        Frame(0.11);
        Assert.False(source.IsPlaying);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("no sound device", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMixerReadsBackWhatWasSetAndRefusesUnknownNames()
    {
        using var log = new LogCapture();
        Assert.True(mixer.SetFloat("sfx", -12.5f));
        Assert.True(mixer.GetFloat("sfx", out var db));
        Assert.Equal(-12.5f, db);
        // A value below the floor is accepted but stored as SilenceDb, whereas NaN and unknown
        // names are refused with false.
        Assert.True(mixer.SetFloat("sfx", -300f));
        Assert.True(mixer.GetFloat("sfx", out db));
        Assert.Equal(AudioMixer.SilenceDb, db);
        Assert.False(mixer.SetFloat("nope", 0f));
        Assert.False(mixer.GetFloat("nope", out _));
        Assert.False(mixer.SetFloat("sfx", float.NaN));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void AClipConvertsToSixteenBitPcmWithClamping()
    {
        var clip = new AudioClip("pcm", 8000, 1, [0f, 1f, -1f, 2f]);
        var pcm = clip.ToPcm16();
        // Samples scale by 32767 on both sides, so -1 becomes -32767 and not short.MinValue. The 2
        // is clamped to full scale instead of overflowing.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue },
            Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(pcm, 2 * i)));
        // Four samples at 8000 a second last 0.0005 s.
        Assert.Equal(0.0005f, clip.Length, 6);
    }

    [Fact]
    public void WithoutAnAudioSystemASoundStillEndsOnTheRuntimesClock()
    {
        // This runtime shares the clock but has no audio system installed. It is stepped directly,
        // because Frame() would step the other runtime. The 0.15 s clip still plays at 0.1 s and
        // is over at 0.2 s.
        var bare = new GameRuntime(clock);
        var source = bare.Scenes.ActiveScene.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(0.15f);
        source.Play();
        Assert.True(source.IsPlaying);
        clock.Advance(0.1);
        bare.Step();
        Assert.True(source.IsPlaying);
        clock.Advance(0.1);
        bare.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void AnInactiveSourcePlaysNothing()
    {
        var source = Source();
        source.GameObject.SetActive(false);
        source.Play();
        source.PlayOneShot(Clip(1f));
        // Neither call may start a voice on an inactive object, so the output has not recorded
        // even a stopped one.
        Assert.False(source.IsPlaying);
        Assert.Empty(output.Voices);
    }
}
