/*
 * Lays out the end-of-match scene and connects its widgets to the two components that run it.
 * Build adds the camera and core objects and then calls BuildScreens, which can also be called
 * alone. BuildScreens puts WinnerControllerScript and PostMatchHandler on the result panel, and
 * Side, run once per player, writes its widgets into their fields through out parameters. The
 * frames, selectors, winner signs, record status and rematch question all start inactive.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>The screens of "WinnerScene", built without behaviour so the gallery can show each state.</summary>
public sealed record WinnerScreens(
    WinnerControllerScript Winner, PostMatchHandler Post, Button BackButton);

/// <summary>Scene data of "WinnerScene": both players, the prize and stakes, rematch, share and back.</summary>
public static class WinnerSceneBuilder
{
    public const string SceneName = WinnerControllerScript.SceneName;

    /// <summary>
    /// The camera and core objects are added here and not in BuildScreens, so a caller that goes
    /// straight to BuildScreens gets neither.
    /// </summary>
    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>().BackgroundColor = UiStyle.Backdrop;
        camera.AddComponent<CameraAdjustSize>();
        CoreObjects.AddTo(scene);
        BuildScreens(scene);
    }

    public static WinnerScreens BuildScreens(Scene scene)
    {
        var canvas = UiKit.Screen(scene, "WinnerCanvas");
        var root = canvas.RectTransform;
        var panel = UiKit.Panel(root, "ResultPanel", new Vector2(1500, 820), new Vector2(0, 40));
        UiKit.Label(panel, "Title", "MATCH OVER", UiStyle.TitleSize, new Vector2(1200, 100), new Vector2(0, 320), UiStyle.Accent, bold: true);

        // Both components must exist before the Side calls, which assign directly to their fields.
        var winner = panel.GameObject.AddComponent<WinnerControllerScript>();
        var post = panel.GameObject.AddComponent<PostMatchHandler>();
        // The stake label goes to the winner controller while the rest of the side goes to the
        // post-match handler. The arguments are positional, and the name, sign and stake are all
        // Text, so a mixed-up order would still compile.
        Side(panel, "My", -400, out post.myName, out post.myImage, out post.mySelector, out post.myGoldFrame, out post.winnerText, out winner.animatedPrizeText);
        Side(panel, "Opponent", 400, out post.opponentName, out post.OpponentImage, out post.OpponentSelector, out post.OpponentGoldFrame,
            out post.OpponentWinnerText, out winner.animatedOpponentText);
        UiKit.Label(panel, "PrizeCaption", "PRIZE", UiStyle.SmallSize, new Vector2(300, 40), new Vector2(0, 60), UiStyle.TextMuted);
        // This column is 300 wide, from -150 to 150, and the 500-wide names centred at -400 and
        // 400 end exactly there, so widening either makes them overlap.
        winner.prizeText = UiKit.Label(panel, "PrizeText", "0", UiStyle.HeadingSize, new Vector2(300, 70), new Vector2(0, 10), UiStyle.Accent, bold: true);
        winner.recordStatusText = UiKit.Label(panel, "RecordStatusText", "", UiStyle.SmallSize, new Vector2(380, 40), new Vector2(0, -40), UiStyle.Error);
        winner.recordStatusText.GameObject.SetActive(false);

        var rematch = UiKit.Button(panel, "RematchButton", "REMATCH", new Vector2(360, UiStyle.ButtonHeight), new Vector2(-400, -320));
        var share = UiKit.Button(panel, "ShareButton", "SHARE", new Vector2(360, UiStyle.ButtonHeight), new Vector2(0, -320), UiKit.ButtonKind.Secondary);
        var back = UiKit.Button(panel, "BackButton", "MENU", new Vector2(360, UiStyle.ButtonHeight), new Vector2(400, -320), UiKit.ButtonKind.Danger);
        // Both components hold the same button, one as a GameObject and the other as a Button, so
        // a change made by either affects both.
        winner.rematchButton = rematch.GameObject;
        post.rematchButton = rematch;
        post.shareButton = share;
        // This is the one click bound here; rematch, share, accept and decline are handed to the
        // handler without a listener.
        back.OnClick.AddListener(winner.LoadMenuScene);

        // the rematch question sits between the two players, clear of the buttons under them
        var rematchPanel = UiKit.Panel(panel, "RematchPanel", new Vector2(540, 260), new Vector2(0, 20));
        // Built last so that it covers the prize column when shown. Its 540 width reaches -270 and
        // 270, exactly the inner edges of the two gold frames.
        post.rematchPanel = rematchPanel.GameObject;
        post.rematchStatusText = UiKit.Label(rematchPanel, "RematchStatusText", "", UiStyle.BodySize, new Vector2(500, 110), new Vector2(0, 45));
        post.acceptRematchButton = UiKit.Button(rematchPanel, "AcceptRematchButton", "ACCEPT", new Vector2(230, UiStyle.ButtonHeight), new Vector2(-125, -60));
        post.declineRematchButton = UiKit.Button(rematchPanel, "DeclineRematchButton", "DECLINE", new Vector2(230, UiStyle.ButtonHeight), new Vector2(125, -60), UiKit.ButtonKind.Danger);
        rematchPanel.GameObject.SetActive(false);
        return new WinnerScreens(winner, post, back);
    }

    private static void Side(RectTransform panel, string who, float x, out Text? name, out Image? picture, out GameObject? selector,
        out GameObject? frame, out Text? sign, out Text? stake)
    {
        // Frame, selector and picture share a centre and measure 260, 240 and 220, so each shows a
        // 10-unit border around the next. They are created from back to front to keep the picture
        // on top.
        var frameRect = UiKit.Panel(panel, who + "GoldFrame", new Vector2(260, 260), new Vector2(x, 140));
        // Replaces the sprite the panel came with. This relies on UiKit.Panel having put an Image
        // on the object; without one the line throws.
        frameRect.GameObject.GetComponent<Image>()!.Sprite = UiArt.RoundedRect(260, 260, UiStyle.PanelRadius, UiArt.Shade(UiStyle.Accent, 0.55f), UiStyle.Accent, 8, 0.2f);
        frame = frameRect.GameObject;
        frame.SetActive(false);
        var selectorRect = UiKit.Panel(panel, who + "Selector", new Vector2(240, 240), new Vector2(x, 140));
        selector = selectorRect.GameObject;
        selector.SetActive(false);
        picture = UiKit.Picture(panel, who + "Image", ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, 220), new Vector2(220, 220), new Vector2(x, 140));
        name = UiKit.Label(panel, who + "Name", "", UiStyle.BodySize, new Vector2(500, 50), new Vector2(x, -20), bold: true);
        stake = UiKit.Label(panel, who + "Stake", "0", UiStyle.SmallSize, new Vector2(300, 40), new Vector2(x, -80), UiStyle.TextMuted);
        sign = UiKit.Label(panel, who + "WinnerText", "WINNER!", UiStyle.HeadingSize, new Vector2(400, 70), new Vector2(x, -160), UiStyle.Accent, bold: true);
        // Both players get the sign and both start hidden, so the screen names no winner until one
        // of them is activated.
        sign.GameObject.SetActive(false);
    }
}
