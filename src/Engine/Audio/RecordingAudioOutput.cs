namespace EightBall.Engine.Audio;

/// <summary>
/// A fake device for tests: remembers every voice it was asked to start with its latest gain and
/// pan. Voices play until stopped or until the test ends them with <see cref="Finish"/>.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<Voice> voices = [];
    private long nextId = 1;
    private bool available = true;

    public sealed class Voice
    {
        internal Voice(AudioVoice handle, AudioClip clip, float gain, float pan, bool loop, float pitch)
        {
            Handle = handle;
            Clip = clip;
            Gain = gain;
            Pan = pan;
            Loop = loop;
            Pitch = pitch;
        }

        public AudioVoice Handle { get; }
        public AudioClip Clip { get; }
        public float Gain { get; internal set; }
        public float Pan { get; internal set; }
        public bool Loop { get; }
        public float Pitch { get; }
        public bool Playing { get; internal set; } = true;
        public bool Stopped { get; internal set; }
    }

    public bool IsDeviceAvailable => available;

    public event Action? DeviceUnavailable;

    /// <summary>Every voice started so far, in order.</summary>
    public IReadOnlyList<Voice> Voices => voices;

    public IEnumerable<Voice> Playing => voices.Where(v => v.Playing);

    public Voice? Find(AudioVoice handle) => voices.FirstOrDefault(v => v.Handle == handle);

    public AudioVoice Start(AudioClip clip, float gain, float pan, bool loop, float pitch)
    {
        if (!available) return AudioVoice.None;
        var handle = new AudioVoice(nextId++);
        voices.Add(new Voice(handle, clip, gain, pan, loop, pitch));
        return handle;
    }

    public void SetGain(AudioVoice voice, float gain, float pan)
    {
        if (Find(voice) is { Playing: true } v)
        {
            v.Gain = gain;
            v.Pan = pan;
        }
    }

    public void Stop(AudioVoice voice)
    {
        if (Find(voice) is { Playing: true } v)
        {
            v.Playing = false;
            v.Stopped = true;
        }
    }

    public bool IsPlaying(AudioVoice voice) => Find(voice)?.Playing ?? false;

    /// <summary>Ends a voice as if its sound had run out.</summary>
    public void Finish(AudioVoice voice)
    {
        if (Find(voice) is { } v) v.Playing = false;
    }

    /// <summary>Behaves from now on as a machine whose device has gone.</summary>
    public void LoseDevice()
    {
        if (!available) return;
        available = false;
        foreach (var v in voices) v.Playing = false;
        DeviceUnavailable?.Invoke();
    }
}
