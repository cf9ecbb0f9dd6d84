using EightBall.Engine.Audio;
using EightBall.Engine.Scenes;
using EightBall.Game.Art;

namespace EightBall.Game.Core;

/// <summary>
/// The persistent core objects a first scene holds: the preferences wrapper, then the audio
/// service with the game's own sounds. Added in this order, so the wrapper wakes first.
/// </summary>
public static class CoreObjects
{
    public const string PreferencesObjectName = "PlayerPrefsManager";
    public const string AudioObjectName = "AudioManager";

    /// <summary>Adds the two objects to <paramref name="scene"/>; returns the audio service.</summary>
    public static AudioManager AddTo(Scene scene)
    {
        PlayerPrefsManager.ProtectSecretKeys();
        var prefs = new GameObject(PreferencesObjectName);
        prefs.AddComponent<PlayerPrefsManager>();
        scene.Add(prefs);

        var audio = new GameObject(AudioObjectName);
        var manager = audio.AddComponent<AudioManager>();
        Configure(manager, CreateMixer(), SoundSynth.Shared);
        scene.Add(audio);
        return manager;
    }

    /// <summary>"Master" with "Music" and "SFX" under it, their levels exposed under the game's names.</summary>
    public static AudioMixer CreateMixer()
    {
        var mixer = AudioMixer.CreateStandard("MasterMixer");
        mixer.ExposeParameter(AudioManager.MasterVolumeParameter, mixer.Master);
        mixer.ExposeParameter(AudioManager.MusicVolumeParameter, mixer.FindGroup("Music")!);
        mixer.ExposeParameter(AudioManager.SfxVolumeParameter, mixer.FindGroup("SFX")!);
        return mixer;
    }

    /// <summary>Gives an audio service (before it wakes) its mixer, groups and clips.</summary>
    public static void Configure(AudioManager manager, AudioMixer mixer, SoundSynth sounds)
    {
        manager.masterMixer = mixer;
        manager.musicGroup = mixer.FindGroup("Music");
        manager.sfxGroup = mixer.FindGroup("SFX");
        manager.sfxEntries = Enum.GetValues<SFXId>().Select(id => new SFXEntry(id, sounds.Effect(id))).ToList();
        manager.musicEntries = [new MusicEntry(MusicId.InGame, sounds.Music)];
    }
}
