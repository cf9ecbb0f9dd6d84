using System.Numerics;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>The table's one way to the sound service; silent while no audio service is live.</summary>
public static class TableSounds
{
    public static void Play(SFXId id, float volume = 1f)
    {
        if (AudioManager.Instance is { IsAlive: true } audio) audio.PlaySFX(id, volume);
    }

    public static void PlayAt(SFXId id, Vector3 position, float volume = 1f)
    {
        if (AudioManager.Instance is { IsAlive: true } audio) audio.PlaySFXAtPosition(id, position, volume);
    }
}
