namespace EightBall.Engine.Audio;

/// <summary>A handle to one sound an <see cref="IAudioOutput"/> is playing; <see cref="None"/> when it could not start.</summary>
public readonly record struct AudioVoice(long Id)
{
    public static readonly AudioVoice None = new(0);

    public bool IsNone => Id == 0;
}
