using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>The win or loss banner as table play uses it: switched to its loss picture when this player lost.</summary>
public sealed class YouWinMessageChangeSprite : Component
{
    public const string BannerState = "YouWinMessageAnimation";

    public bool ShowsLoss { get; private set; }

    public void ChangeSprite()
    {
        if (GameManager.Instance.offlineMode) return;
        ShowsLoss = true;
    }
}
