/*
 * Plays the game's effects and music and controls how loud they are. Awake registers the single
 * instance, builds the clip maps and the sources, and then restores the settings; the play methods
 * depend on those maps and pools. Loudness is set in two places: each source has its own 0-1
 * volume, and the mixer has a decibel level per group. The on/off switches act on the mixer
 * levels, so a volume can be changed and stored while its group stays silent. Settings go through
 * PlayerPrefsManager when it exists, else straight to PlayerPrefs.
 */
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>
/// The game's one sound service: short effects from fixed pools of sources (flat, or placed on the
/// table), the background music, and the mixer's music, effects and master levels in decibels.
/// It restores the volumes and the music and effects switches from the preferences when it wakes.
/// </summary>
public sealed class AudioManager : Component
{
    public const string MusicVolumeParameter = "musicVolume";
    public const string SfxVolumeParameter = "sfxVolume";
    public const string MasterVolumeParameter = "mixerVolume";
    public const float SilenceDb = AudioMixer.SilenceDb;
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultSfxVolume = 0.8f;

    /// <summary>Placed effects within this distance of the listener sound at full level.</summary>
    public const float PositionalNearDistance = 15f;

    public static AudioManager? Instance { get; private set; }

    internal static void ResetInstanceForTests() => Instance = null;

    // ---- settings (scene data) ----
    public AudioMixer? masterMixer;
    /// <summary>
    /// Only read while the clip maps are built at wake; entries added later have no effect on what
    /// can be played.
    /// </summary>
    public List<SFXEntry> sfxEntries = [];
    public List<MusicEntry> musicEntries = [];
    public AudioMixerGroup? musicGroup;
    public AudioMixerGroup? sfxGroup;
    /// <summary>
    /// The number of flat effects that can sound at once; a further one cuts off source 0.
    /// </summary>
    public int sfxPoolSize = 8;
    public int positionalPoolSize = 4;

    // ---- built at wake ----
    public AudioSource? musicSource;
    public AudioSource[] sfxPool = [];
    public AudioSource[] positionalPool = [];
    public Dictionary<SFXId, AudioClip> sfxClips = [];
    public Dictionary<MusicId, AudioClip> musicClips = [];
    public float musicVolume = 1f;
    public float sfxVolume = 1f;

    // The switches are kept here so that a volume change while a group is off keeps it silent.
    private bool musicOn = true;
    private bool sfxOn = true;

    public bool IsMusicOn => musicOn;
    public bool IsSFXOn => sfxOn;

    /// <summary>Decibel level of a 0-1 volume: below 0.001 is silence (-80 dB), else 20 log10 v.</summary>
    public static float VolumeToDb(float v) => v < 0.001f ? SilenceDb : 20f * MathF.Log10(v);

    protected override void Awake()
    {
        // A second manager destroys its own object and stops here, before it builds any sources,
        // so the live one keeps its pools and settings.
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        BuildClipMaps();
        BuildSources();
        LoadSettings();
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from unregistering the live manager.
        if (Instance == this) Instance = null;
    }

    // ---- effects ----

    public void PlaySFX(SFXId id, float volume = 1f)
    {
        // An id without a clip is ignored, as is any effect when the pool is empty.
        if (!sfxClips.TryGetValue(id, out var clip)) return;
        var source = GetAvailableSource(sfxPool);
        if (source is null) return;
        source.Transform.Position = Transform.Position;
        source.SpatialBlend = 0f;
        // The caller's volume scales the player's setting: 0.5 at an effects volume of 0.8 plays
        // at 0.4.
        PlayOn(source, clip, sfxVolume * volume);
    }

    /// <summary>
    /// Uses its own pool, whose sources were made fully spatial at wake, so a burst of flat effects
    /// cannot take a source from a placed one.
    /// </summary>
    public void PlaySFXAtPosition(SFXId id, Vector3 position, float volume = 1f)
    {
        if (!sfxClips.TryGetValue(id, out var clip)) return;
        var source = GetAvailableSource(positionalPool);
        if (source is null) return;
        source.Transform.Position = position;
        PlayOn(source, clip, sfxVolume * volume);
    }

    public void StopAllSFX()
    {
        foreach (var s in sfxPool) s.Stop();
        foreach (var s in positionalPool) s.Stop();
    }

    // ---- music ----

    public void PlayMusic(MusicId id)
    {
        // An id without a clip leaves the current music playing.
        if (musicSource is null || !musicClips.TryGetValue(id, out var clip)) return;
        musicSource.Clip = clip;
        musicSource.Volume = musicVolume;
        musicSource.Play();
    }

    public void StopMusic() => musicSource?.Stop();

    // ---- switches ----

    public void SetMusic(bool on)
    {
        // Set before anything else, so the stored flag already agrees with the level when later
        // volume changes consult it.
        musicOn = on;
        if (on)
        {
            // PlayMusic returns early when InGame has no clip, so the volume that switching off
            // set to 0 is restored here first.
            if (musicSource is not null) musicSource.Volume = musicVolume;
            // Switching on starts the InGame track from whatever clip was set before; the earlier
            // track is not resumed.
            PlayMusic(MusicId.InGame);
            SetLevel(MusicVolumeParameter, VolumeToDb(musicVolume));
        }
        else
        {
            if (musicSource is not null)
            {
                musicSource.Stop();
                musicSource.Volume = 0f;
            }
            SetLevel(MusicVolumeParameter, SilenceDb);
        }
        // The stored number is inverted: 0 means music on and 1 means off, which is how
        // LoadSettings reads it back.
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetMusicState(on);
        else PlayerPrefs.Current.SetInt(PreferenceKeys.PlayMusic, on ? 0 : 1);
    }

    /// <summary>
    /// Only the mixer level changes: effects that are playing run on unheard, and sfxVolume is kept
    /// for switching back on.
    /// </summary>
    public void SetSFX(bool on)
    {
        sfxOn = on;
        SetLevel(SfxVolumeParameter, on ? VolumeToDb(sfxVolume) : SilenceDb);
    }

    /// <summary>
    /// Acts on the master level alone, at 0 dB or silence, so the music and effects levels are
    /// unchanged after unmuting.
    /// </summary>
    public void SetMasterMuted(bool muted) => SetLevel(MasterVolumeParameter, muted ? SilenceDb : 0f);

    /// <summary>
    /// Reads the state from the mixer itself; with no mixer, or an unreadable parameter, the answer
    /// is false.
    /// </summary>
    public bool IsMasterMuted() =>
        masterMixer is not null && masterMixer.GetFloat(MasterVolumeParameter, out var db) && db <= SilenceDb;

    // ---- volumes ----

    public void SetMusicVolume(float v)
    {
        // NaN is refused up front because Math.Clamp would pass it through to the source, the
        // mixer and the preferences.
        if (!IsVolume(v, nameof(SetMusicVolume))) return;
        musicVolume = Math.Clamp(v, 0f, 1f);
        if (musicSource is not null) musicSource.Volume = musicVolume;
        // While music is off the new volume is stored but the mixer stays silent; SetMusic(true)
        // applies it later.
        if (musicOn) SetLevel(MusicVolumeParameter, VolumeToDb(musicVolume));
        StoreMusicVolume(musicVolume);
    }

    /// <summary>
    /// Out-of-range values are clamped, so 1.5 becomes 1. An effect already playing keeps its
    /// source volume; the change reaches it only through the mixer level.
    /// </summary>
    public void SetSFXVolume(float v)
    {
        if (!IsVolume(v, nameof(SetSFXVolume))) return;
        sfxVolume = Math.Clamp(v, 0f, 1f);
        if (sfxOn) SetLevel(SfxVolumeParameter, VolumeToDb(sfxVolume));
        StoreSfxVolume(sfxVolume);
    }

    public float GetMusicVolume() => musicVolume;

    public float GetSFXVolume() => sfxVolume;

    // ---- wake steps ----

    private void BuildClipMaps()
    {
        // Entries without a clip are skipped, and TryAdd keeps the first entry when an id is
        // listed twice.
        sfxClips = [];
        foreach (var e in sfxEntries)
            if (e.clip is not null) sfxClips.TryAdd(e.id, e.clip);
        musicClips = [];
        foreach (var e in musicEntries)
            if (e.clip is not null) musicClips.TryAdd(e.id, e.clip);
    }

    private void BuildSources()
    {
        musicSource = NewSource("MusicSource", musicGroup);
        musicSource.Loop = true;
        // A negative size in the scene data becomes an empty pool instead of an exception.
        sfxPool = new AudioSource[Math.Max(0, sfxPoolSize)];
        for (var i = 0; i < sfxPool.Length; i++)
            sfxPool[i] = NewSource(string.Format(CultureInfo.InvariantCulture, "SFXSource_{0}", i), sfxGroup);
        positionalPool = new AudioSource[Math.Max(0, positionalPoolSize)];
        for (var i = 0; i < positionalPool.Length; i++)
        {
            var source = NewSource(string.Format(CultureInfo.InvariantCulture, "PositionalSFX_{0}", i), sfxGroup);
            // Set once here, since PlaySFXAtPosition relies on it and does not set the blend
            // again.
            source.SpatialBlend = 1f;
            source.MinDistance = PositionalNearDistance;
            positionalPool[i] = source;
        }
    }

    private AudioSource NewSource(string name, AudioMixerGroup? output)
    {
        // The source sits on a child of this object, so it persists across scene loads and is
        // destroyed together with the manager.
        var source = GameObject.CreateChild(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.OutputGroup = output;
        return source;
    }

    private void LoadSettings()
    {
        var prefs = PlayerPrefsManager.Instance;
        // Without live preferences the defaults are used but not stored, and both switches stay
        // on.
        if (prefs is null || !prefs.IsAlive)
        {
            Log.Error("AudioManager: the PlayerPrefsManager is not awake; the default volumes are used.");
            musicVolume = DefaultMusicVolume;
            sfxVolume = DefaultSfxVolume;
        }
        else
        {
            // An unset volume is told by the key's absence, so a volume the player set to 0 stays 0.
            var hasMusic = prefs.HasMusicVolume() && prefs.GetMusicVolume() >= 0f;
            // A negative stored volume counts as unset, the same as a missing key.
            var hasSfx = prefs.HasInGameVolume() && prefs.GetInGameVolume() >= 0f;
            musicVolume = hasMusic ? prefs.GetMusicVolume() : DefaultMusicVolume;
            sfxVolume = hasSfx ? prefs.GetInGameVolume() : DefaultSfxVolume;
            // Defaults are written back, so the next wake finds a stored volume.
            if (!hasMusic) prefs.SetMusicVolume(DefaultMusicVolume);
            if (!hasSfx) prefs.SetInGameVolume(DefaultSfxVolume);
            // The stored switches hold from the first moment, whichever scene comes first.
            musicOn = prefs.GetMusicState() == 0;
            // The two switches are stored with opposite meanings: for music 0 is on, for effects 0
            // is off.
            sfxOn = prefs.GetSFXState() != 0;
        }
        if (masterMixer is null) return;
        // A switch that is off wins over the volume. When on, the default 0.8 gives about -1.9 dB,
        // and the music default of 0.5 about -6 dB.
        SetLevel(SfxVolumeParameter, sfxOn ? VolumeToDb(sfxVolume) : SilenceDb);
        SetLevel(MusicVolumeParameter, musicOn ? VolumeToDb(musicVolume) : SilenceDb);
    }

    // ---- helpers ----

    /// <summary>The first source that is not playing; when all are busy, source 0, whose sound is cut.</summary>
    private static AudioSource? GetAvailableSource(AudioSource[] pool)
    {
        // Callers take null as a reason to skip the effect, which lets a pool size of 0 turn that
        // kind of effect off.
        if (pool.Length == 0) return null;
        foreach (var s in pool)
            if (!s.IsPlaying) return s;
        return pool[0];
    }

    private static void PlayOn(AudioSource source, AudioClip clip, float volume)
    {
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>
    /// Does nothing without a mixer; the source volumes then remain the only control.
    /// </summary>
    private void SetLevel(string parameter, float db) => masterMixer?.SetFloat(parameter, db);

    private static bool IsVolume(float v, string operation)
    {
        if (!float.IsNaN(v)) return true;
        Log.Error($"AudioManager.{operation}: a volume must be a number; nothing was changed.");
        return false;
    }

    private static void StoreMusicVolume(float v)
    {
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetMusicVolume(v);
        else PlayerPrefs.Current.SetFloat(PreferenceKeys.MusicVolume, v);
    }

    /// <summary>
    /// The effects volume is kept under the MixerVolume key; it is not the master level, which is
    /// never stored here.
    /// </summary>
    private static void StoreSfxVolume(float v)
    {
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetInGameVolume(v);
        else PlayerPrefs.Current.SetFloat(PreferenceKeys.MixerVolume, v);
    }
}
