using System.Collections;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Game.Core;

/// <summary>Starts the background music some time after its scene starts.</summary>
public sealed class InGameMusic : Component
{
    public const float StartDelaySeconds = 25f;

    protected override void Start() => StartCoroutine(PlayAfterDelay());

    private static IEnumerator PlayAfterDelay()
    {
        yield return new WaitForSeconds(StartDelaySeconds);
        AudioManager.Instance?.PlayMusic(MusicId.InGame);
    }
}
