/*
 * Builds the canvas that lies over the table during a match: quick chat, emoji choice, a small
 * menu with a leave question, and settings. Build places the pieces through Panel, Bubble and
 * ButtonAt, gives the sliding ones a PanelController through Slides, and connects buttons to
 * ChatManager, EmojiController and PlayFabAddFriend. Those helpers take a centre measured from the
 * parent's lower left corner, whereas the UiKit labels here are offset from the parent's middle.
 * After Build only the Chat and Menu buttons are showing; everything else waits hidden for a
 * handler to open it.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Match;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>
/// The table's in-match pieces in the table display's look: quick chat with its two bubbles, the
/// emoji choice and overlays, and the small menu with the friend button and the ways out.
/// </summary>
public static class MatchHudBuilder
{
    public const string CanvasName = "MatchHud";
    /// <summary>
    /// The position in this array sets both the button's cell and the overlay's place in the
    /// controller's list, and the name selects the painted face. The choice panel has room for two
    /// rows of three; a seventh name would land at y = -50, below the panel.
    /// </summary>
    public static readonly string[] EmojiNames = ["Smile", "Laugh", "Wow", "Angry", "Cry", "Cool"];

    private static readonly Color Ink = TableHudBuilder.Ink;
    private static readonly Color Gold = TableHudBuilder.Gold;
    /// <summary>
    /// Painted on first use and then shared by both bubbles. Its 520 by 90 must match the size
    /// given in Bubble, or the rounded corners get stretched.
    /// </summary>
    private static readonly Lazy<Sprite> BubbleSprite = new(() =>
        HudArt.Panel(520, 90, 40f, new Color(0.1f, 0.13f, 0.2f, 0.94f), new Color(0.98f, 0.8f, 0.32f, 1f), "ChatBubble"));

    // buttons and panels are painted at their own size, so their rounded corners keep their shape
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(bool Button, int W, int H), Sprite> Plates = new();

    /// <summary>
    /// Returns the cached plate for this kind and size, painting it the first time, so equal
    /// buttons share one sprite, also across later calls of Build. Sizes are cut to whole pixels
    /// for the key. A button's corner radius is 40% of its height but at most 30: 28 for a height
    /// of 70, and 30 rather than 32 for a height of 80.
    /// </summary>
    private static Sprite Plate(bool button, Vector2 size) => Plates.GetOrAdd((button, (int)size.X, (int)size.Y), k => k.Button
        ? HudArt.Panel(k.W, k.H, MathF.Min(30f, k.H * 0.4f), new Color(0.1f, 0.13f, 0.2f, 0.94f), new Color(0.3f, 0.34f, 0.42f, 0.9f), "MatchButton")
        : HudArt.Panel(k.W, k.H, 44f, new Color(0.07f, 0.09f, 0.13f, 0.94f), new Color(0.3f, 0.34f, 0.42f, 0.9f), "MatchDialog"));

    /// <summary>
    /// The pieces that code outside the builder needs to reach. Chat and Emojis live on scene
    /// objects of their own, not under the canvas, so hiding the canvas does not deactivate them.
    /// </summary>
    public sealed record Result(
        GameObject ChatButton, ChatManager Chat, EmojiController Emojis, GameObject EmojiPanel, PlayFabAddFriend Menu,
        GameObject MenuPanel, GameObject AddFriendButton, Button MenuButton);

    /// <summary>The size a sent emoji shows at over the table.</summary>
    public const float EmojiSize = 220f;

    public const string LeaveQuestion = "Leave this match? Online, your opponent wins it.";

    public static Result Build(Scene scene)
    {
        var canvas = scene.CreateObject(CanvasName);
        canvas.AddComponent<Canvas>().SortOrder = ShotControlsBuilder.CanvasSortOrder + 1; // its popups open over the shot controls
        // Pieces on the right are counted back from this width: a button 200 wide centred at w -
        // 130 ends 30 from the edge, just as the Menu button at 130 starts 30 from the left.
        var w = Canvas.ReferenceWidth;

        // quick chat
        var chatButton = ButtonAt(canvas, "ChatButton", "Chat", new Vector2(w - 130f, 130f), new Vector2(200f, 70f)).GameObject;
        var list = Panel(canvas, "ChatMessages", new Vector2(w - 330f, 410f), new Vector2(600f, 440f));
        list.SetActive(false);
        var listPanel = list.AddComponent<PanelController>();
        // A centre of w + 400 puts the left edge of the 600 wide panel at w + 100, fully outside
        // the canvas.
        Slides(listPanel, list, new Vector2(w + 400f, 410f));
        // the messages in two columns that scroll when the owned packs make the list longer than the panel
        var viewport = RectTransform.Of(list.CreateChild("ChatViewport"));
        viewport.Stretch();
        // After Stretch the size is relative to the parent, so -24 leaves a border of 12 on each
        // side: a window of 576 by 416 in the 600 by 440 panel.
        viewport.SizeDelta = new Vector2(-24f, -24f);
        viewport.GameObject.AddComponent<Image>().Sprite = UiArt.Solid(new Color(0f, 0f, 0f, 0f));
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var rows = viewport.CreateChild("ChatMessagesList");
        // Anchored along the top edge with the pivot at the top, so that extra rows extend the
        // list downwards and the first row stays at the top.
        rows.AnchorMin = new Vector2(0f, 1f);
        rows.AnchorMax = Vector2.One;
        rows.Pivot = new Vector2(0.5f, 1f);
        // The starting height equals the viewport's, 440 - 24.
        rows.SizeDelta = new Vector2(0f, 416f);
        var grid = rows.GameObject.AddComponent<GridLayoutGroup>();
        // Two cells, the gap and the padding take 2 * 272 + 12 + 16 = 572 of the 576 available.
        // Eight rows need 8 * 46 + 7 * 4 + 12 = 408 and fit into 416; a ninth brings it to 458,
        // and the list has to scroll.
        grid.CellSize = new Vector2(272f, 46f);
        grid.Columns = 2;
        grid.Spacing = new Vector2(12f, 4f);
        grid.Padding = new Padding(8, 8, 6, 6);
        grid.ChildAlignment = TextAlignment.UpperCenter;
        grid.FitContent = true;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Viewport, scroll.Horizontal) = (rows, viewport, false);
        var content = rows.GameObject;
        // Parented to the panel and not to the grid's rows, so the template itself never takes up
        // a cell. It stays inactive and is handed to ChatManager together with the list.
        var template = ButtonAt(list, "ChatMessageTemplate", "", Vector2.Zero, new Vector2(540f, 56f)).GameObject;
        template.SetActive(false);
        var chatObject = scene.CreateObject("ChatManager");
        var chat = chatObject.AddComponent<ChatManager>();
        chat.chatMessagesList = content;
        chat.chatMessageButtonTemplate = template;
        chat.chatMessagesObject = list;
        // The two bubbles mirror each other, 540 in from either side: the player's own on the left
        // and the opponent's on the right.
        chat.myMessageBubble = Bubble(canvas, "MyMessageBubble", new Vector2(540f, 740f));
        chat.oppoMessageBubble = Bubble(canvas, "OppoMessageBubble", new Vector2(w - 540f, 740f));
        chat.isGameScene = true;
        chatButton.GetComponent<Button>()!.OnClick.AddListener(listPanel.TogglePanel);

        // emoji
        var emojiButton = ButtonAt(canvas, "EmojiButton", "Emoji", new Vector2(w - 130f, 50f), new Vector2(200f, 70f));
        // Hidden from the start and handed to the chat manager as emojiBtn; nothing in this
        // builder shows it again.
        emojiButton.GameObject.SetActive(false);
        chat.emojiBtn = emojiButton.GameObject;
        var emojiPanel = Panel(canvas, "EmojiChoice", new Vector2(w - 330f, 560f), new Vector2(600f, 200f));
        emojiPanel.SetActive(false);
        emojiButton.OnClick.AddListener(() => emojiPanel.SetActive(!emojiPanel.ActiveSelf));
        var emojis = scene.CreateObject("EmojiController").AddComponent<EmojiController>();
        for (var i = 0; i < EmojiNames.Length; i++)
        {
            var name = EmojiNames[i];
            // Column is i % 3 and row is i / 3 in whole numbers: i = 4 gives column 1, row 1, so
            // the centre is (300, 50). Steps of 200 and 100 leave gaps of 20 between buttons of
            // 180 by 80.
            var pick = ButtonAt(emojiPanel, name, "", new Vector2(100f + (i % 3) * 200f, 150f - (i / 3) * 100f), new Vector2(180f, 80f));
            // the face itself on the button, its name only for the ear of a screen reader and the log
            var face = RectTransform.Of(pick.GameObject.CreateChild("Face"));
            face.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f));
            face.Pivot = new Vector2(0.5f, 0.5f);
            var faceImage = face.GameObject.AddComponent<Image>();
            faceImage.Sprite = EmojiArt.Face(name, 70);
            // The face lies on top of the button, so it must let the pointer through for the click
            // to reach the button's plate.
            faceImage.RaycastTarget = false;
            // The component is given its controller but no index. Button and overlay carry the
            // same name and are made in the same order, so keep both in step when changing this
            // loop. The variable is declared inside the loop, so each handler below plays its own
            // emoji.
            var emoji = pick.GameObject.AddComponent<Emoji>();
            emoji.emojiController = emojis;
            pick.OnClick.AddListener(() =>
            {
                // Played first, while the component's object is still active; closing the panel
                // deactivates it.
                emoji.PlayEmoji();
                emojiPanel.SetActive(false);
            });
            // A child of the canvas and not of the choice panel, because that panel closes as soon
            // as an emoji is picked and would take the overlay with it. It ignores the pointer, so
            // the table under it can still be used.
            var overlay = canvas.CreateChild(name);
            RectTransform.Of(overlay).Place(Vector2.Zero, new Vector2(w / 2f, 620f), new Vector2(EmojiSize, EmojiSize));
            RectTransform.Of(overlay).Pivot = new Vector2(0.5f, 0.5f);
            var picture = overlay.AddComponent<Image>();
            picture.Sprite = EmojiArt.Face(name, (int)EmojiSize);
            picture.RaycastTarget = false;
            overlay.SetActive(false);
            emojis.emojis.Add(overlay);
        }

        // the small in-match menu
        var menuButton = ButtonAt(canvas, "InMatchMenuButton", "Menu", new Vector2(130f, 130f), new Vector2(200f, 70f));
        var menuPanel = Panel(canvas, "InMatchMenu", new Vector2(330f, 480f), new Vector2(600f, 600f));
        menuPanel.SetActive(false);
        var menuController = menuPanel.AddComponent<PanelController>();
        // With its centre at -400 the 600 wide panel ends at x = -100, outside the left edge.
        Slides(menuController, menuPanel, new Vector2(-400f, 480f));
        menuButton.OnClick.AddListener(menuController.TogglePanel);
        var menu = menuPanel.AddComponent<PlayFabAddFriend>();
        menu.menuObject = menuPanel;
        var sensitivityCaption = UiKit.Label(RectTransform.Of(menuPanel), "SensitivityTitle", "Cue sensitivity", UiStyle.SmallSize,
            new Vector2(540f, 40f), new Vector2(0f, 262f), UiStyle.TextMuted);
        sensitivityCaption.RaycastTarget = false;
        var sensitivities = new Button[3];
        string[] captions = ["Fine", "Normal", "Fast"];
        var neutral = Color.FromBytes(112, 124, 142);
        for (var i = 0; i < 3; i++)
        {
            // Centres at 110, 300 and 490 with a width of 170 leave gaps of 20 and a margin of 25
            // on each side of the panel.
            sensitivities[i] = ButtonAt(menuPanel, "Sensitivity" + i, captions[i], new Vector2(110f + i * 190f, 500f), new Vector2(170f, 70f));
            // a light plate, so that the tint of the chosen button reads as a clear green
            sensitivities[i].GetComponent<Image>()!.Sprite = UiArt.Button(170, 70, neutral);
        }
        // The array's order, Fine, Normal, Fast, is the only thing that tells the menu component
        // which button stands for which setting. No click handler is added to them here.
        menu.sensitivityButtons = sensitivities;
        (menu.selectedColor, menu.defaultColor) = (new Color(0.42f, 1f, 0.55f), new Color(0.8f, 0.85f, 0.95f));
        var addFriend = ButtonAt(menuPanel, "AddFriendButton", "Add friend", new Vector2(300f, 395f), new Vector2(480f, 80f));
        addFriend.OnClick.AddListener(menu.AddFriend);
        var leave = ButtonAt(menuPanel, "LeaveGameButton", "Leave match", new Vector2(300f, 290f), new Vector2(480f, 80f));
        var openSettings = ButtonAt(menuPanel, "SettingsButton", "Settings", new Vector2(300f, 185f), new Vector2(480f, 80f));
        ButtonAt(menuPanel, "CloseMenuButton", "Close", new Vector2(300f, 60f), new Vector2(300f, 70f)).OnClick.AddListener(menu.hideMenu);
        // made after the menu's own buttons: the question covers the whole menu, so no half-hidden button stays clickable
        var confirm = Panel(menuPanel, "ConfirmLeave", new Vector2(300f, 300f), new Vector2(600f, 600f));
        // Replaces the plate that Panel gave it with a fully opaque one; the shared plate has an
        // alpha of 0.94 and would let the menu's buttons shimmer through the question.
        confirm.GetComponent<Image>()!.Sprite = HudArt.Panel(600, 600, 44f, new Color(0.07f, 0.09f, 0.13f, 1f), new Color(0.3f, 0.34f, 0.42f, 0.9f), "MatchQuestion");
        var question = UiKit.Label(RectTransform.Of(confirm), "Question", LeaveQuestion, UiStyle.BodySize, new Vector2(520f, 200f), new Vector2(0f, 90f));
        question.RaycastTarget = false;
        menu.confirmationMenu = confirm;
        // Leaving takes two clicks: this button only opens the question, and LeaveGame runs from
        // the question's own Leave button.
        leave.OnClick.AddListener(() => confirm.SetActive(true));
        ButtonAt(confirm, "ConfirmLeaveButton", "Leave", new Vector2(160f, 150f), new Vector2(230f, 80f)).OnClick.AddListener(menu.LeaveGame);
        ButtonAt(confirm, "StayButton", "Stay", new Vector2(440f, 150f), new Vector2(230f, 80f)).OnClick.AddListener(() => confirm.SetActive(false));
        var endGame = Panel(menuPanel, "EndGameMenu", new Vector2(300f, 160f), new Vector2(540f, 180f));
        menu.endGameMenu = endGame;
        confirm.SetActive(false);
        endGame.SetActive(false);

        // the in-match settings: the options' switches, over the table
        var settings = Panel(canvas, "InMatchSettings", new Vector2(w / 2f, 540f), new Vector2(760f, 620f));
        var settingsRect = RectTransform.Of(settings);
        UiKit.Label(settingsRect, "Title", "Settings", UiStyle.HeadingSize, new Vector2(600f, 80f), new Vector2(0f, 250f), bold: true);
        ProfileScreensBuilder.AddOptions(settings, settingsRect, sensitivityRow: false);
        var settingsPanel = settings.AddComponent<PanelController>();
        // Slides up from below: with its centre at -400 and a height of 620, its top edge is at
        // -90.
        Slides(settingsPanel, settings, new Vector2(w / 2f, -400f));
        menu.settingsPanelController = settingsPanel;
        ButtonAt(settings, "CloseSettingsButton", "Close", new Vector2(380f, 60f), new Vector2(300f, 70f)).OnClick.AddListener(() => menu.SettingsDialog(false));
        settings.SetActive(false);
        // The menu goes away before the settings come in, so the two panels do not lie over each
        // other.
        openSettings.OnClick.AddListener(() =>
        {
            menu.hideMenu();
            menu.SettingsDialog(true);
        });

        var check = menuPanel.AddComponent<CheckIfPlayerIsFriend>();
        check.AddFriendButton = addFriend.GameObject;
        check.mainObject = menuPanel;
        return new Result(chatButton, chat, emojis, emojiPanel, menu, menuPanel, addFriend.GameObject, menuButton);
    }

    /// <summary>The panel slides in from off screen to where it was placed and is hidden once it has slid out.</summary>
    private static void Slides(PanelController controller, GameObject panel, Vector2 closed)
    {
        // The opened position is read from where the panel stands now, so the panel must already
        // be placed when this is called. Moving a panel in Build moves its opened position too,
        // but the closed position passed in has to be adjusted by hand.
        var rect = RectTransform.Of(panel);
        controller.panel = rect;
        controller.openedPosition = rect.AnchoredPosition;
        controller.closedPosition = closed;
        controller.disableAfter = true;
        controller.animationDuration = 0.3f;
    }

    /// <summary>
    /// Makes an active panel whose given position is its centre, thanks to the middle pivot.
    /// Callers that want it hidden switch it off themselves.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        RectTransform.Of(obj).Place(Vector2.Zero, centre, size);
        RectTransform.Of(obj).Pivot = new Vector2(0.5f, 0.5f);
        obj.AddComponent<Image>().Sprite = Plate(false, size);
        return obj;
    }

    /// <summary>
    /// Makes a hidden bubble with an empty label, to be filled when a message arrives. The label is
    /// inset by 20 at the sides and 5 above and below, and neither part catches the pointer, so a
    /// bubble never blocks the table.
    /// </summary>
    private static GameObject Bubble(GameObject canvas, string name, Vector2 centre)
    {
        var bubble = canvas.CreateChild(name);
        RectTransform.Of(bubble).Place(Vector2.Zero, centre, new Vector2(520f, 90f));
        RectTransform.Of(bubble).Pivot = new Vector2(0.5f, 0.5f);
        var back = bubble.AddComponent<Image>();
        back.Sprite = BubbleSprite.Value;
        back.RaycastTarget = false;
        var text = RectTransform.Of(bubble.CreateChild("Text"));
        text.Stretch();
        text.SizeDelta = new Vector2(-40f, -10f);
        var label = text.GameObject.AddComponent<Text>();
        label.FontSize = 28f;
        label.Color = Ink;
        label.RaycastTarget = false;
        bubble.SetActive(false);
        return bubble;
    }

    /// <summary>
    /// The plate is the graphic the button tints and the one that receives clicks; the caption
    /// ignores the pointer. An empty caption still creates the Text child, so the chat template has
    /// a label that can be filled later.
    /// </summary>
    private static Button ButtonAt(GameObject parent, string name, string caption, Vector2 centre, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        RectTransform.Of(obj).Place(Vector2.Zero, centre, size);
        RectTransform.Of(obj).Pivot = new Vector2(0.5f, 0.5f);
        var image = obj.AddComponent<Image>();
        image.Sprite = Plate(true, size);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = RectTransform.Of(obj.CreateChild("Caption"));
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.Content = caption;
        text.FontSize = 30f;
        text.Bold = true;
        text.Color = Ink;
        text.RaycastTarget = false;
        return button;
    }
}
