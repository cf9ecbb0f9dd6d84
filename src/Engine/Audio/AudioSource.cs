using EightBall.Engine.Scenes;

namespace EightBall.Engine.Audio;

/// <summary>
/// Plays clips from its object's position. <see cref="Play"/> (re)starts the main clip,
/// <see cref="PlayOneShot"/> adds a sound beside it; <see cref="IsPlaying"/> stays true while any of
/// them sounds. The heard level is <see cref="Volume"/> times the output group's chain; with a
/// spatial blend above 0 the distance and side from the listener (the main camera) count too.
/// The <see cref="AudioSystem"/> of the runtime moves the sounds to the device each frame.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<SourceVoice> oneShots = [];
    private SourceVoice? main;
    private float volume = 1f;
    private float spatialBlend;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Linear volume, kept in 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed ratio, applied when a sound starts.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? pitch : Math.Clamp(value, 0.05f, 4f);
    }

    /// <summary>0 flat (no distance or side), 1 fully placed in space.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? spatialBlend : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    /// <summary>Whether the main clip starts when the source becomes active; off unless asked for.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group the sound goes through; none plays at the source's own level.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Up to this distance from the listener a placed sound is at full level.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    public bool IsPlaying
    {
        get
        {
            if (System is null) ForgetRunOutSounds();
            return main is not null || oneShots.Count > 0;
        }
    }

    /// <summary>Seconds played of the main clip, 0 when it is not playing.</summary>
    public float PlaybackTime => main is null ? 0f : (float)main.Elapsed;

    /// <summary>
    /// Starts the main clip from its beginning, cutting the one it was playing. A source that is
    /// not active in a live scene plays nothing.
    /// </summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !CanPlay) return;
        main = Begin(new SourceVoice(Clip, 1f, Loop, Pitch));
    }

    /// <summary>Plays a clip once beside whatever else the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || float.IsNaN(volumeScale) || !CanPlay) return;
        oneShots.Add(Begin(new SourceVoice(clip, Math.Max(0f, volumeScale), false, Pitch)));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots) System?.End(v);
        oneShots.Clear();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    private AudioSystem? System => GameObject?.Runtime?.FindSystem<AudioSystem>();

    private bool CanPlay => IsActiveAndEnabled && GameObject.Runtime is not null;

    private SourceVoice Begin(SourceVoice voice)
    {
        voice.StartTime = GameObject.Runtime!.Time.UnscaledTime;
        System?.Begin(this, voice);
        return voice;
    }

    // Without an audio system nothing else lets ended sounds go: the runtime's clock decides.
    private void ForgetRunOutSounds()
    {
        if (GameObject?.Runtime is not { } runtime) return;
        var now = runtime.Time.UnscaledTime;
        if (main is { } playing)
        {
            playing.Elapsed = now - playing.StartTime;
            if (playing.RanOut) Forget(playing);
        }
        // by index, from the end: ended sounds leave the list as it is walked, and nothing is allocated
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var voice = oneShots[i];
            voice.Elapsed = now - voice.StartTime;
            if (voice.RanOut) Forget(voice);
        }
    }

    private void StopMain()
    {
        if (main is null) return;
        System?.End(main);
        main = null;
    }

    internal IEnumerable<SourceVoice> Voices =>
        main is null ? oneShots : oneShots.Prepend(main);

    /// <summary>The sounds playing now, main first, added to a list without allocating.</summary>
    internal void CopyVoices(List<SourceVoice> into)
    {
        if (main is not null) into.Add(main);
        into.AddRange(oneShots);
    }

    /// <summary>Drops sounds that have ended; called by the system after it looked at each one.</summary>
    internal void Forget(SourceVoice voice)
    {
        if (main == voice) main = null;
        else oneShots.Remove(voice);
    }
}
