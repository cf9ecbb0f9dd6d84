/*
 * Checks the audio service from stored preferences through mixer levels to the voices that reach
 * the fake output. Each test gets its own CoreHarness, loads a scene with the core objects, calls
 * the service and then reads the store, the mixer or the recorded voices. Mixer levels can be read
 * straight after a call, while voice gains and finished sounds are read after a frame has run.
 * Volumes are kept from 0 to 1 in the store and as decibels in the mixer.
 */
using System.Numerics;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Game.Art;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class AudioManagerTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    private AudioClip MusicClip => SoundSynth.Shared.Music;

    /// <summary>
    /// The mapping is 20 * log10(volume), so 0.5 gives -6.02. Below 0.001 it drops straight to -80:
    /// 0.0009 would be about -60.9 by the formula but counts as silence, as do zero and negative
    /// volumes.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.8f, -1.9382f)]
    [InlineData(0.001f, -60f)]
    [InlineData(0.0009f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void VolumesMapToDecibels(float volume, float db) =>
        Assert.Equal(db, AudioManager.VolumeToDb(volume), 3);

    [Fact]
    public void AFirstStartWithAnEmptyStoreWritesBackTheDefaultVolumes()
    {
        game.LoadCore();
        Assert.Equal(0.5f, game.Audio.GetMusicVolume());
        Assert.Equal(0.8f, game.Audio.GetSFXVolume());
        Assert.Equal(0.5f, game.Store.GetFloat("musicVolume"));
        // The effects volume is stored under "mixerVolume", while the mixer parameter it drives is
        // "sfxVolume". Music uses "musicVolume" for both.
        Assert.Equal(0.8f, game.Store.GetFloat("mixerVolume"));
        Assert.Equal(-6.02f, game.Level("musicVolume"), 2);
        Assert.Equal(-1.94f, game.Level("sfxVolume"), 2);
        Assert.False(game.Audio.IsMasterMuted());
    }

    /// <summary>
    /// A stored zero is a real choice and must not be taken for a missing value, which would bring
    /// back the defaults 0.8 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.4f)]
    public void StoredVolumesComeBackAfterARestartZeroIncluded(float sfx, float music)
    {
        game.LoadCore();
        game.Audio.SetSFXVolume(sfx);
        game.Audio.SetMusicVolume(music);
        // Restart flushes the store and builds a new runtime on the same folder, so what is read
        // below has been through the disk.
        game.Restart();
        game.LoadCore();

        Assert.Equal(sfx, game.Audio.GetSFXVolume());
        Assert.Equal(music, game.Audio.GetMusicVolume());
        Assert.Equal(AudioManager.VolumeToDb(sfx), game.Level("sfxVolume"), 3);
        Assert.Equal(AudioManager.VolumeToDb(music), game.Level("musicVolume"), 3);
    }

    [Theory]
    [InlineData(1.7f, 1f, 0f)]
    [InlineData(-2f, 0f, -80f)]
    public void VolumesAreClampedBeforeTheyAreStored(float set, float stored, float db)
    {
        game.LoadCore();
        game.Audio.SetMusicVolume(set);
        Assert.Equal(stored, game.Store.GetFloat("musicVolume"));
        Assert.Equal(db, game.Level("musicVolume"), 3);
    }

    [Fact]
    public void WithEveryFlatSourceBusyTheNextEffectCutsSourceZero()
    {
        game.LoadCore();
        // Eight effects fill the flat pool exactly, so the ninth has to take a source that is
        // still playing.
        for (var i = 0; i < 8; i++) game.Audio.PlaySFX(SFXId.Win, 1f);
        Assert.All(game.Audio.sfxPool, s => Assert.True(s.IsPlaying));

        game.Audio.PlaySFX(SFXId.BallCollision, 0.5f);

        Assert.Equal("BallCollision", game.Audio.sfxPool[0].Clip!.Name);
        // The call's 0.5 scales a base of 0.8, which leaves 0.4 on the source.
        Assert.Equal(0.8f * 0.5f, game.Audio.sfxPool[0].Volume, 5);
        Assert.All(game.Audio.sfxPool.Skip(1), s => Assert.Equal("Win", s.Clip!.Name));
        // The voice that was cut must be stopped on the device too; otherwise nine would be
        // playing instead of eight.
        Assert.True(game.Output.Voices[0].Stopped);
        Assert.Equal(8, game.Output.Playing.Count());
    }

    [Fact]
    public void AFreeSourceIsTakenBeforeABusyOne()
    {
        game.LoadCore();
        game.Audio.PlaySFX(SFXId.Win);
        game.Audio.PlaySFX(SFXId.Lose);
        game.Output.Finish(game.Output.Voices[0].Handle);
        // The output has ended the voice, and this frame lets source 0 notice that it is free.
        // Source 1 is still busy and must keep its clip.
        game.Frame();
        game.Audio.PlaySFX(SFXId.Foul);
        Assert.Equal("Foul", game.Audio.sfxPool[0].Clip!.Name);
        Assert.Equal("Lose", game.Audio.sfxPool[1].Clip!.Name);
    }

    [Fact]
    public void APlacedEffectPlaysOnThePositionalPoolWhereItHappened()
    {
        game.LoadCore();
        var where = new Vector3(2f, 1f, -0.24f);
        game.Audio.PlaySFXAtPosition(SFXId.Pocket, where, 1f);
        var source = game.Audio.positionalPool[0];
        Assert.True(source.IsPlaying);
        Assert.Equal(where, source.Transform.Position);
        // A blend of 1 makes the sound fully positional.
        Assert.Equal(1f, source.SpatialBlend);
        Assert.All(game.Audio.sfxPool, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void MasterMuteSilencesEverythingAndIsReadBack()
    {
        game.LoadCore();
        game.Audio.PlaySFX(SFXId.Coins);
        game.Audio.SetMasterMuted(true);
        // A frame has to run before the changed mute shows in the voice's gain.
        game.Frame();
        Assert.True(game.Audio.IsMasterMuted());
        Assert.Equal(0f, game.Output.Voices[0].Gain);

        game.Audio.SetMasterMuted(false);
        game.Frame();
        Assert.False(game.Audio.IsMasterMuted());
        // The gain returns to 0.64, the source's 0.8 times the effects group's default 0.8.
        Assert.Equal(0.8f * 0.8f, game.Output.Voices[0].Gain, 3);
    }

    [Fact]
    public void TheMusicStartsTwentyFiveSecondsAfterTheSceneStartsAndNotBefore()
    {
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            scene.CreateObject("Music").AddComponent<InGameMusic>();
        });

        // Load has already run one frame of 1/60 s, so this stops at about 24.82 s. The 0.3 s
        // below carries the time past 25, to about 25.12 s.
        game.Run(24.8);
        Assert.False(game.Audio.musicSource!.IsPlaying);
        Assert.DoesNotContain(game.Output.Voices, v => v.Clip == MusicClip);

        game.Run(0.3);
        Assert.True(game.Audio.musicSource.IsPlaying);
        var voice = Assert.Single(game.Output.Voices, v => v.Clip == MusicClip);
        Assert.True(voice.Loop);
        // The source's 0.5 and the group's -6.02 dB multiply, so the expected gain is about 0.25.
        Assert.Equal(0.5f * AudioMixer.DbToLinear(-6.0206f), voice.Gain, 3);
    }

    [Fact]
    public void StoredSwitchesHoldFromTheMomentTheServiceWakes()
    {
        // The two switches are stored with opposite meanings: 1 under "playmusic" turns music off,
        // while 0 under "sfxOn" turns effects off. Both must be in the store before the scene
        // loads, because the service reads them as it wakes.
        game.Store.SetInt("playmusic", 1);
        game.Store.SetInt("sfxOn", 0);
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            scene.CreateObject("Music").AddComponent<InGameMusic>();
        });

        Assert.Equal(-80f, game.Level("musicVolume"));
        Assert.Equal(-80f, game.Level("sfxVolume"));
        game.Audio.PlaySFX(SFXId.CueCollision);
        game.Run(25.2);
        // Switched-off music still starts on time; it is the group level that keeps it silent.
        Assert.True(game.Audio.musicSource!.IsPlaying);
        Assert.All(game.Output.Voices, v => Assert.Equal(0f, v.Gain));
    }

    [Fact]
    public void AVolumeChangeWhileSwitchedOffKeepsTheGroupSilent()
    {
        game.LoadCore();
        game.Audio.SetSFX(false);
        game.Audio.SetMusic(false);
        // The new volume goes to the store but not to the mixer, which stays at -80 until the
        // switch comes back on and applies it, about -0.92 dB for 0.9.
        game.Audio.SetSFXVolume(0.9f);
        game.Audio.SetMusicVolume(0.9f);

        Assert.Equal(-80f, game.Level("sfxVolume"));
        Assert.Equal(-80f, game.Level("musicVolume"));
        Assert.Equal(0.9f, game.Store.GetFloat("mixerVolume"));
        Assert.Equal(1, game.Store.GetInt("playmusic"));

        game.Audio.SetSFX(true);
        game.Audio.SetMusic(true);
        Assert.Equal(AudioManager.VolumeToDb(0.9f), game.Level("sfxVolume"), 3);
        Assert.Equal(AudioManager.VolumeToDb(0.9f), game.Level("musicVolume"), 3);
        Assert.True(game.Audio.musicSource!.IsPlaying);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Store.GetInt("playmusic", -1));
    }

    [Fact]
    public void WithoutThePreferencesWrapperTheServiceLogsAndUsesItsDefaults()
    {
        // Capture has to begin before the load, since the error is logged while the service
        // starts.
        using var log = new LogCapture();
        game.Load(scene =>
        {
            var obj = new EightBall.Engine.Scenes.GameObject("AudioManager");
            // The service is configured before its object enters the scene, so it has its mixer
            // and clips by then. No PlayerPrefsManager is added, which is the case under test.
            CoreObjects.Configure(obj.AddComponent<AudioManager>(), CoreObjects.CreateMixer(), SoundSynth.Shared);
            scene.Add(obj);
        });

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("PlayerPrefsManager", StringComparison.Ordinal));
        Assert.Equal(0.5f, game.Audio.GetMusicVolume());
        Assert.Equal(0.8f, game.Audio.GetSFXVolume());
        Assert.Equal(-1.94f, game.Level("sfxVolume"), 2);
        game.Audio.PlaySFX(SFXId.Clock);
        Assert.Single(game.Output.Playing);
    }

    [Fact]
    public void TheFirstEntryOfAnIdWinsAndADuplicateServiceGoes()
    {
        var first = new AudioClip("first", 22050, 1, new float[100]);
        var second = new AudioClip("second", 22050, 1, new float[100]);
        game.Load(scene =>
        {
            var manager = CoreObjects.AddTo(scene);
            // An entry without a clip is passed over, so the second one wins and the third is
            // ignored. The additions share one id, so the clip count stays at 16.
            manager.sfxEntries.Insert(0, new SFXEntry(SFXId.Impact, null));
            manager.sfxEntries.Insert(1, new SFXEntry(SFXId.Impact, first));
            manager.sfxEntries.Insert(2, new SFXEntry(SFXId.Impact, second));
        });
        var live = game.Audio;
        Assert.Same(first, live.sfxClips[SFXId.Impact]);
        Assert.Equal(16, live.sfxClips.Count);
        // The children are created in a fixed order: music at 0, flat sources at 1 to 8,
        // positional ones from 9, which makes index 12 PositionalSFX_3.
        Assert.Equal(["MusicSource", "SFXSource_0", "SFXSource_7", "PositionalSFX_3"],
            new[] { 0, 1, 8, 12 }.Select(i => live.Transform.Children[i].GameObject.Name));

        var copy = new EightBall.Engine.Scenes.GameObject("AudioManager copy");
        copy.AddComponent<AudioManager>();
        // The copy is destroyed as soon as it joins the scene, and Instance keeps pointing to the
        // first service.
        game.Runtime.Scenes.ActiveScene.Add(copy);
        Assert.False(copy.IsAlive);
        Assert.Same(live, AudioManager.Instance);
    }

    [Fact]
    public void TheServiceOutlivesSceneLoads()
    {
        game.LoadCore();
        var live = game.Audio;
        // The next scene brings its own core objects, so the surviving services must also get rid
        // of these newcomers.
        game.Runtime.Scenes.Register("Next", scene => CoreObjects.AddTo(scene));
        game.Runtime.Scenes.LoadScene("Next");
        game.Frame();
        Assert.Same(live, AudioManager.Instance);
        Assert.True(live.IsAlive);
        Assert.Single(game.Runtime.FindObjectsOfType<AudioManager>());
        Assert.Single(game.Runtime.FindObjectsOfType<PlayerPrefsManager>());
    }
}
