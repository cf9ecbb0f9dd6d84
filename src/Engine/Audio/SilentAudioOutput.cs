namespace EightBall.Engine.Audio;

/// <summary>
/// The output of a machine without sound: nothing starts, so every source's sound runs only on the
/// engine's own clock. Says once, through <see cref="DeviceUnavailable"/>, that there is no device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private Action? unavailable;

    public bool IsDeviceAvailable => false;

    public event Action? DeviceUnavailable
    {
        add { unavailable += value; value?.Invoke(); }
        remove { unavailable -= value; }
    }

    public AudioVoice Start(AudioClip clip, float gain, float pan, bool loop, float pitch) => AudioVoice.None;

    public void SetGain(AudioVoice voice, float gain, float pan) { }

    public void Stop(AudioVoice voice) { }

    public bool IsPlaying(AudioVoice voice) => false;
}
