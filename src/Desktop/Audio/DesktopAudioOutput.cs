/*
 * Turns engine clips into playing sounds and tracks them by voice id. The constructor probes the
 * device; Start then builds or reuses the clip's effect, plays a new instance of it and returns a
 * voice that SetGain, Stop and IsPlaying look up later. A device failure in the probe or in Start
 * leads to GoSilent, which drops the playing instances and makes later Start calls return no
 * voice. Nothing here takes a lock, so calls are expected one at a time.
 */
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using Microsoft.Xna.Framework.Audio;

namespace EightBall.Desktop.Audio;

/// <summary>
/// Plays the engine's clips through MonoGame's sound effects: each clip becomes one 16-bit PCM
/// buffer, each sound one effect instance. When the machine has no sound device (the first use
/// of the device fails) the output says so once and stays silent from then on.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal samples get separate effects.
    /// </summary>
    private readonly Dictionary<AudioClip, SoundEffect> effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, SoundEffectInstance> voices = [];
    private long nextId;
    private bool available = true;
    private Action? unavailable;

    public DesktopAudioOutput() => Probe();

    public bool IsDeviceAvailable => available;

    public event Action? DeviceUnavailable
    {
        add
        {
            unavailable += value;
            // The probe runs in the constructor, before anyone can subscribe, so a late subscriber
            // is called at once or it would miss the failure.
            if (!available) value?.Invoke();
        }
        remove => unavailable -= value;
    }

    public AudioVoice Start(AudioClip clip, float gain, float pan, bool loop, float pitch)
    {
        if (!available) return AudioVoice.None;
        try
        {
            var instance = EffectOf(clip).CreateInstance();
            instance.IsLooped = loop;
            Apply(instance, gain, pan);
            // A ratio of 2 becomes 1 and 0.5 becomes -1; 4 would be 2 octaves and is clamped to 1.
            // Zero, negative or non-finite ratios give 0, the clip's own pitch.
            instance.Pitch = PitchOf(pitch);
            instance.Play();
            // An id is issued only once Play has succeeded, and ids count up from 1 without reuse,
            // so an old voice cannot reach a newer sound.
            var voice = new AudioVoice(++nextId);
            voices[voice.Id] = instance;
            Log.Debug($"Audio: playing '{clip.Name}' (gain {gain:0.###}, pan {pan:0.##}, pitch {pitch:0.##}{(loop ? ", looped" : "")})");
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            // Reaching the instance limit loses this one sound only; the output stays available.
            Log.Debug($"Audio: '{clip.Name}' skipped, too many sounds at once");
            return AudioVoice.None;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            GoSilent(e);
            return AudioVoice.None;
        }
    }

    public void SetGain(AudioVoice voice, float gain, float pan)
    {
        if (voices.TryGetValue(voice.Id, out var instance) && !instance.IsDisposed) Apply(instance, gain, pan);
    }

    public void Stop(AudioVoice voice)
    {
        // Removing the entry first makes a second Stop, or a Stop after going silent, do nothing.
        if (!voices.Remove(voice.Id, out var instance)) return;
        instance.Stop(true);
        instance.Dispose();
    }

    public bool IsPlaying(AudioVoice voice)
    {
        if (!voices.TryGetValue(voice.Id, out var instance)) return false;
        if (instance.State != SoundState.Stopped) return true;
        // A sound that ended by itself keeps its entry until this poll or Stop disposes it, so
        // voices that nobody asks about pile up.
        voices.Remove(voice.Id);
        instance.Dispose();
        return false;
    }

    public void Dispose()
    {
        // Instances go before the effects they were created from.
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        foreach (var e in effects.Values) e.Dispose();
        effects.Clear();
    }

    /// <summary>Pitch ratio (2 = an octave up) to MonoGame's octaves, which reach one each way.</summary>
    internal static float PitchOf(float ratio) =>
        ratio > 0f && float.IsFinite(ratio) ? Math.Clamp(MathF.Log2(ratio), -1f, 1f) : 0f;

    private static void Apply(SoundEffectInstance instance, float gain, float pan)
    {
        // Clamp lets NaN through, so a non-finite gain is turned into silence here, and a
        // non-finite pan into the centre.
        instance.Volume = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;
        instance.Pan = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
    }

    private SoundEffect EffectOf(AudioClip clip)
    {
        if (!effects.TryGetValue(clip, out var effect))
        {
            // The PCM conversion happens on a clip's first start only; the effect is then kept
            // until Dispose.
            effect = new SoundEffect(clip.ToPcm16(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            effects[clip] = effect;
        }
        return effect;
    }

    /// <summary>Opens the device once at start, so a machine without one goes silent before the first sound.</summary>
    private void Probe()
    {
        try
        {
            // 400 zero bytes are 200 mono 16-bit samples, about 9 ms. The instance is created but
            // not played.
            using var probe = new SoundEffect(new byte[400], 22050, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            instance.Volume = 0f;
        }
        catch (Exception e) when (IsDeviceFailure(e))
        {
            GoSilent(e);
        }
    }

    private static bool IsDeviceFailure(Exception e) =>
        e is NoAudioHardwareException or InvalidOperationException
            or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException;

    private void GoSilent(Exception cause)
    {
        if (!available) return;
        // Cleared before the handlers run, so a handler that calls Start gets no voice and one
        // that subscribes another is answered at once.
        available = false;
        foreach (var v in voices.Values) v.Dispose();
        voices.Clear();
        Log.Info($"Audio: the sound device could not be opened ({cause.GetType().Name}: {cause.Message}).");
        unavailable?.Invoke();
    }
}
