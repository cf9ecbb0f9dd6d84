using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Audio;

/// <summary>
/// Carries the sources' sounds to the output. A sound starts on the device when its source plays
/// it; after the frame's updates the system pushes each sound's heard gain and pan (source volume x
/// mixer group chain x distance) and lets ended sounds go, so <see cref="AudioSource.IsPlaying"/>
/// turns false. Time runs on the engine's real-time clock, so a game without a device keeps
/// the same source timing.
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    private readonly GameRuntime runtime;
    private readonly List<AudioSource> sources = [];
    private readonly List<AudioSource> sourceScratch = [];
    private readonly List<SourceVoice> voiceScratch = [];
    private IAudioOutput output;
    private bool silenceReported;

    public AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        this.runtime = runtime;
        this.output = output;
        Watch(output);
    }

    public IAudioOutput Output => output;

    /// <summary>Where sounds are heard from; the main camera when none is set.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Sideways distance from the listener at which a placed sound is fully on one side.</summary>
    public float PanWidth { get; set; } = 10f;

    /// <summary>The runtime's audio system, added with <paramref name="output"/> or switched over to it.</summary>
    public static AudioSystem Install(GameRuntime runtime, IAudioOutput output)
    {
        var system = runtime.FindSystem<AudioSystem>();
        if (system is null) return runtime.AddSystem(new AudioSystem(runtime, output));
        system.UseOutput(output);
        return system;
    }

    /// <summary>Moves to another device; sounds already playing carry on there from the start.</summary>
    public void UseOutput(IAudioOutput next)
    {
        if (next == output) return;
        foreach (var voice in sources.SelectMany(s => s.Voices)) Halt(voice);
        output = next;
        Watch(next);
        foreach (var source in sources)
            foreach (var voice in source.Voices) StartOnDevice(source, voice);
    }

    void IRuntimeSystem.LateUpdate() => Mix();

    /// <summary>Pushes levels and lets ended sounds go; runs after the frame's updates.</summary>
    public void Mix()
    {
        if (sources.Count == 0) return;
        var listener = ListenerPose();
        var dt = runtime.Time.UnscaledDeltaTime;
        var frame = runtime.Time.FrameCount;
        // kept copies, not fresh arrays: this runs every frame while a sound plays
        sourceScratch.Clear();
        sourceScratch.AddRange(sources);
        foreach (var source in sourceScratch)
        {
            voiceScratch.Clear();
            source.CopyVoices(voiceScratch);
            if (!source.IsAlive || !source.IsActiveAndEnabled)
            {
                foreach (var voice in voiceScratch) EndVoice(source, voice);
                sources.Remove(source);
                continue;
            }
            foreach (var voice in voiceScratch)
            {
                if (voice.StartFrame != frame) voice.Elapsed += dt;
                if (HasEnded(voice)) { EndVoice(source, voice); continue; }
                var (gain, pan) = Level(source, voice, listener);
                if (!voice.Handle.IsNone) output.SetGain(voice.Handle, gain, pan);
            }
            if (!source.IsPlaying) sources.Remove(source);
        }
        sourceScratch.Clear();
        voiceScratch.Clear();
    }

    internal void Begin(AudioSource source, SourceVoice voice)
    {
        if (!sources.Contains(source)) sources.Add(source);
        voice.StartFrame = runtime.Time.FrameCount;
        StartOnDevice(source, voice);
    }

    internal void End(SourceVoice voice) => Halt(voice);

    private void StartOnDevice(AudioSource source, SourceVoice voice)
    {
        var (gain, pan) = Level(source, voice, ListenerPose());
        voice.Handle = output.IsDeviceAvailable
            ? output.Start(voice.Clip, gain, pan, voice.Loop, voice.Pitch)
            : AudioVoice.None;
        voice.Started = true;
    }

    private void Halt(SourceVoice voice)
    {
        if (!voice.Handle.IsNone) output.Stop(voice.Handle);
        voice.Handle = AudioVoice.None;
    }

    private void EndVoice(AudioSource source, SourceVoice voice)
    {
        Halt(voice);
        source.Forget(voice);
    }

    private bool HasEnded(SourceVoice voice)
    {
        if (voice.RanOut) return true;
        // A device that is there tells when it has finished; without one the clock alone decides.
        return !voice.Handle.IsNone && output.IsDeviceAvailable && !output.IsPlaying(voice.Handle);
    }

    private (float Gain, float Pan) Level(AudioSource source, SourceVoice voice, (Vector3 Position, Quaternion Rotation) listener)
    {
        if (source.Mute) return (0f, 0f);
        var gain = source.Volume * voice.Scale * (source.OutputGroup?.EffectiveGain ?? 1f);
        var blend = source.SpatialBlend;
        if (blend <= 0f) return (gain, 0f);
        var offset = Vector3.Transform(source.Transform.Position - listener.Position, Quaternion.Inverse(listener.Rotation));
        var attenuation = Attenuation(offset.Length(), source.MinDistance, source.MaxDistance);
        var pan = PanWidth > 0 ? Math.Clamp(offset.X / PanWidth, -1f, 1f) : 0f;
        return (gain * (1f + (attenuation - 1f) * blend), pan * blend);
    }

    /// <summary>Full level up to the near distance, then falling with the inverse of the distance.</summary>
    internal static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        var near = Math.Max(minDistance, 0.0001f);
        var d = Math.Min(distance, Math.Max(maxDistance, near));
        return d <= near ? 1f : near / d;
    }

    private (Vector3 Position, Quaternion Rotation) ListenerPose()
    {
        var t = Listener ?? (sources.Any(s => s.SpatialBlend > 0f) ? Camera.Main(runtime)?.Transform : null);
        return t is null ? (Vector3.Zero, Quaternion.Identity) : (t.Position, t.Rotation);
    }

    private void Watch(IAudioOutput watched)
    {
        watched.DeviceUnavailable += () => ReportSilence(watched);
        if (!watched.IsDeviceAvailable) ReportSilence(watched);
    }

    private void ReportSilence(IAudioOutput from)
    {
        if (from != output || silenceReported) return;
        silenceReported = true;
        Log.Warning("Audio: no sound device is available; the game plays without sound.");
    }
}
