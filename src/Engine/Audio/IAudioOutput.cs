namespace EightBall.Engine.Audio;

/// <summary>
/// The sound device as the engine sees it. The host implements it (the desktop one with the
/// platform's sound effects); tests use <see cref="RecordingAudioOutput"/>, a machine without a
/// device <see cref="SilentAudioOutput"/>. Every call comes from the main thread.
/// A host plays a clip from <see cref="AudioClip.ToPcm16"/> at the clip's rate and channel count
/// (one buffer per clip, kept), a pitch ratio r as log2(r) octaves, and when the device fails it
/// sets <see cref="IsDeviceAvailable"/> false and raises <see cref="DeviceUnavailable"/> once;
/// the engine then keeps every source's timing on its own clock.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False once the output knows there is no usable device; it then starts nothing.</summary>
    bool IsDeviceAvailable { get; }

    /// <summary>Raised once when the output finds out there is no usable device.</summary>
    event Action? DeviceUnavailable;

    /// <summary>
    /// Starts playing a clip. <paramref name="gain"/> is linear (0 silence, 1 full), <paramref name="pan"/>
    /// -1 left .. 1 right, <paramref name="pitch"/> a speed ratio (1 unchanged, 2 an octave up).
    /// Returns <see cref="AudioVoice.None"/> when nothing could start.
    /// </summary>
    AudioVoice Start(AudioClip clip, float gain, float pan, bool loop, float pitch);

    /// <summary>Changes the gain and pan of a playing voice; an unknown or ended voice is ignored.</summary>
    void SetGain(AudioVoice voice, float gain, float pan);

    /// <summary>Stops a voice at once; an unknown or ended voice is ignored.</summary>
    void Stop(AudioVoice voice);

    /// <summary>True while the voice is still sounding.</summary>
    bool IsPlaying(AudioVoice voice);
}
