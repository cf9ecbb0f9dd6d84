using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Table;

/// <summary>
/// The win or loss banner over the table: it shows its loss picture when this player lost, and when
/// its animation ends it leaves the table, for the winner screen after an online match or the menu
/// after a match on one device.
/// </summary>
public sealed class YouWinMessageChangeSprite : Component
{
    public const string BannerState = "YouWinMessageAnimation";
    public const string WinnerSceneName = "WinnerScene";
    public const string MenuSceneName = "Menu";
    public const string WinText = "YOU WIN!";
    public const string LossText = "YOU LOSE";

    /// <summary>How long the banner stays before it leaves the table.</summary>
    public const float ShowSeconds = 3.5f;

    /// <summary>The loss picture.</summary>
    public Sprite? other;

    /// <summary>The banner's words, switched with its picture.</summary>
    public Text? label;

    public bool ShowsLoss { get; private set; }

    public void ChangeSprite()
    {
        if (GameManager.Instance.offlineMode) return;
        ShowsLoss = true;
        if (GetComponent<Image>() is { } image && other is not null) image.Sprite = other;
        if (label is not null) label.Content = LossText;
    }

    /// <summary>The banner's animation: it drops in with a bounce and leaves the table when it ends.</summary>
    public void PlayBanner()
    {
        GetComponent<TableAnimator>()?.Play(BannerState);
        if (GameObject.Runtime is null) return;
        Tweens.Cancel(GameObject);
        Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        Tweens.Scale(GameObject, Vector3.One, 0.6f).SetEase(Ease.OutElastic);
        Invoke(loadWinnerScene, ShowSeconds);
    }

    public void loadWinnerScene()
    {
        var gm = GameManager.Instance;
        var next = gm.offlineMode ? MenuSceneName : WinnerSceneName;
        if (gm.offlineMode)
        {
            if (gm.playfabManager is PlayFabManager { IsAlive: true } core)
            {
                core.roomOwner = false;
                core.Client.KeepAliveInBackground = 0;
            }
            gm.roomOwner = false;
            gm.ResetAllData();
            Log.Debug("Timeout 7");
        }
        // Screens beyond the table come later: until then the banner stays up on the table.
        if (!Runtime.Scenes.IsRegistered(next))
        {
            Log.Warning($"Banner: there is no scene '{next}' yet; the table stays.");
            return;
        }
        Runtime.Scenes.LoadSceneAsync(next);
    }
}
