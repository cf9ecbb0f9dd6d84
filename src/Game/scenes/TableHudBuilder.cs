/*
 * Assembles the pool table's head-up display and wires it to the components that drive it. Build
 * takes the shared sprites, makes the canvas and calls one helper per part; the helpers place
 * their objects through Ui and return the pieces worth keeping. Build stores those pieces in
 * GameControllerScript and PotedBallsGUIController, and passes the rest back in a Result. The
 * message bubble, group message, banner and result panel are completed first and then switched
 * off, so they stay hidden until something activates them through those references.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Table;

namespace EightBall.Game.Scenes;

/// <summary>
/// Scene data of the table's head-up display on the reference canvas: each player's avatar inside
/// their turn clock with the name and the potted-balls rail beside it (player 1 on the left, player 2
/// on the right), the message bubble between them, the prize label, the group message, the online
/// win or loss banner and the one-device result panel with its new-rack button.
/// </summary>
public static class TableHudBuilder
{
    public const string CanvasName = "TableHud";
    public const string NewRackButtonName = "NewRackButton";
    public const string MenuButtonName = "MenuButton";
    public const int SlotsPerRail = 7;
    public const float BarY = 975f;
    public const float AvatarSize = 124f;
    /// <summary>
    /// The ring is 32 units wider than the avatar it surrounds, so a band of 16 stays visible on
    /// each side of the face.
    /// </summary>
    public const float RingSize = 156f;
    public const float SlotSize = 50f;
    /// <summary>
    /// Distance between slot centres, leaving a gap of 6 between slots of 50. A full rail is 6 * 56
    /// + 50 = 386 wide, just inside the 400 of the name above it, so a larger step or more slots
    /// means widening the plate too.
    /// </summary>
    public const float SlotStep = 56f;

    public static readonly Color FullTime = new(0.2f, 0.9f, 0.35f);
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.32f);

    /// <summary>
    /// Filled on the first Build and shared by later ones, so a change made to one of these sprites
    /// shows in each display that uses it. Lazy also keeps an exception thrown by the factory and
    /// throws it again on later reads.
    /// </summary>
    private static readonly Lazy<HudSprites> Sprites = new(HudSprites.Create);

    /// <summary>
    /// Banner and OfflineDialog are inactive when this is returned, so a caller should keep these
    /// references. The names, clocks, avatars and bubble are reached through the
    /// GameControllerScript on Controller instead.
    /// </summary>
    public sealed record Result(
        GameObject Controller, PotedBallsGUIController Rails, GameObject Banner, GameObject OfflineDialog,
        TableText WinnerText, TableText PrizeText, Button NewRack);

    public static Result Build(Scene scene)
    {
        var s = Sprites.Value;
        var canvasObject = scene.CreateObject(CanvasName);
        canvasObject.AddComponent<Canvas>().SortOrder = 10;

        var controllerObject = scene.CreateObject("GameController");
        var hud = controllerObject.AddComponent<GameControllerScript>();
        // The clock images are created in this same colour, so the controller and the first frame
        // agree on what a full clock looks like.
        hud.fullTimeColor = FullTime;

        var left = Player(canvasObject, 1, s);
        var right = Player(canvasObject, 2, s);
        hud.name1Text = left.Name;
        hud.name2Text = right.Name;
        // the bubble starts hidden, where a search by name would not find it
        (hud.messageBubble, hud.messageBubbleText) = Bubble(canvasObject, s);
        (hud.imageClock1, hud.avatar1) = (left.Clock, left.Avatar);
        (hud.imageClock2, hud.avatar2) = (right.Clock, right.Avatar);
        // The prize text is given to neither controller here; it leaves through Result, and the
        // caller has to fill it.
        var prize = PrizeLabel(canvasObject, s);

        // Both slot arrays run from left to right on screen, so index 0 is the leftmost slot for
        // player 2 as well as for player 1.
        var rails = scene.CreateObject("PotedBallsGUI").AddComponent<PotedBallsGUIController>();
        rails.sprite = s.Balls;
        rails.emptySlotSprite = s.Hole;
        rails.leftSlots = left.Slots;
        rails.rightSlots = right.Slots;
        rails.ballsTypeMessage = GroupMessage(canvasObject, s);

        var banner = Banner(canvasObject, s);
        var (dialog, winnerText, newRack) = ResultPanel(canvasObject, s);
        return new Result(controllerObject, rails, banner, dialog, winnerText, prize, newRack);
    }

    private sealed record PlayerBar(Text Name, Image[] Slots, Image Clock, Image Avatar);

    /// <summary>Avatar in its clock ring, name and rail; player 2 is the mirror image of player 1.</summary>
    private static PlayerBar Player(GameObject canvas, int number, HudSprites s)
    {
        var leftSide = number == 1;
        var sign = leftSide ? 1f : -1f;
        // Player 2 is measured back from the right edge, and sign then flips each horizontal
        // offset, so one set of numbers serves both sides.
        var avatarX = leftSide ? 150f : Canvas.ReferenceWidth - 150f;

        // For player 1 the centre is 150 + 270 = 420, so the plate covers 180 to 660. Its left end
        // lies under the ring, which reaches 150 + 78 = 228.
        var plate = Ui(canvas, $"Player{number}Plate", new Vector2(avatarX + sign * 270f, BarY), new Vector2(480f, 150f));
        var plateImage = plate.AddComponent<Image>();
        plateImage.Sprite = s.Plate;
        plateImage.RaycastTarget = false;

        // A dimmed copy of the ring, at the same place and size as the clock, which shows as an
        // empty track where the clock above it is no longer filled.
        var ringBack = Ui(canvas, $"ClockBack{number}", new Vector2(avatarX, BarY), new Vector2(RingSize, RingSize)).AddComponent<Image>();
        ringBack.Sprite = s.Ring;
        ringBack.Color = new Color(0f, 0f, 0f, 0.45f);
        ringBack.RaycastTarget = false;

        var clock = Ui(canvas, $"AvatarClock{number}", new Vector2(avatarX, BarY), new Vector2(RingSize, RingSize)).AddComponent<Image>();
        clock.Sprite = s.Ring;
        clock.Type = ImageType.Filled;
        // The fill starts at the top and runs anticlockwise, so as it shrinks the gap opens
        // clockwise from twelve o'clock. At a fill of 0.75 the empty quarter is the upper right
        // one.
        clock.FillMethod = FillMethod.Radial360;
        clock.FillOrigin = FillOrigin.Top;
        clock.FillClockwise = false;
        clock.Color = FullTime;
        clock.RaycastTarget = false;

        var avatar = Ui(canvas, $"Avatar{number}", new Vector2(avatarX, BarY), new Vector2(AvatarSize, AvatarSize)).AddComponent<Image>();
        // the face a player without a chosen avatar has on every screen; the match puts in the chosen ones
        avatar.Sprite = Art.ProfileArt.Avatar(Art.ProfileArt.NoChoiceAvatar, (int)AvatarSize);
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;

        // The inner edge shared by name and rail, 20 units clear of the ring: 150 + 78 + 20 = 248
        // for player 1, and the reference width less 248 for player 2. The name box is centred 200
        // further in because it is 400 wide.
        var nameX = avatarX + sign * (RingSize / 2f + 20f);
        var name = Ui(canvas, $"Name{number}", new Vector2(nameX + sign * 200f, BarY + 32f), new Vector2(400f, 50f)).AddComponent<Text>();
        name.FontSize = 34f;
        name.Bold = true;
        name.Color = Ink;
        name.Alignment = leftSide ? TextAlignment.MiddleLeft : TextAlignment.MiddleRight;
        name.RaycastTarget = false;

        var slots = new Image[SlotsPerRail];
        // For player 1 the centres run from 248 + 25 = 273 to 273 + 6 * 56 = 609. For player 2 the
        // last slot sits nearest the avatar, at the width less 273, and the first at the width
        // less 609, so the rails mirror in position while k still grows to the right.
        for (var k = 0; k < SlotsPerRail; k++)
        {
            // both rails read from left to right, packed from their first slot
            var x = leftSide ? nameX + SlotSize / 2f + k * SlotStep : nameX - SlotSize / 2f - (SlotsPerRail - 1 - k) * SlotStep;
            var holder = Ui(canvas, $"Rail{number}Slot{k + 1}", new Vector2(x, BarY - 30f), new Vector2(SlotSize, SlotSize));
            // The image goes on a child centred in the holder, not on the holder itself, so a ball
            // can be moved or scaled relative to its slot without losing the slot's place.
            var slot = RectTransform.Of(holder.CreateChild("Ball"));
            slot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotSize, SlotSize));
            var image = slot.GameObject.AddComponent<Image>();
            image.Sprite = s.Hole;
            image.RaycastTarget = false;
            slots[k] = image;
        }
        return new PlayerBar(name, slots, clock, avatar);
    }

    /// <summary>
    /// Returns the animator and the label but not the object; the controller reaches the bubble
    /// through its animator.
    /// </summary>
    private static (TableAnimator, Text) Bubble(GameObject canvas, HudSprites s)
    {
        var bubble = Ui(canvas, "MessageBubble", new Vector2(Canvas.ReferenceWidth / 2f, BarY + 8f), new Vector2(560f, 96f));
        var animator = bubble.AddComponent<TableAnimator>();
        var back = bubble.AddComponent<Image>();
        back.Sprite = s.Bubble;
        back.RaycastTarget = false;
        var text = RectTransform.Of(bubble.CreateChild("BubbleText"));
        text.Stretch();
        // Applied after Stretch, because on a stretched rectangle this is the difference from the
        // parent's size: 560 by 96 leaves 520 by 86 for the text.
        text.SizeDelta = new Vector2(-40f, -10f);
        var label = text.GameObject.AddComponent<Text>();
        label.FontSize = 30f;
        label.Color = Ink;
        label.RaycastTarget = false;
        bubble.SetActive(false);
        return (animator, label);
    }

    private static TableText PrizeLabel(GameObject canvas, HudSprites s)
    {
        var plate = Ui(canvas, "PrizeText", new Vector2(Canvas.ReferenceWidth / 2f, 50f), new Vector2(220f, 44f));
        var back = plate.AddComponent<Image>();
        back.Sprite = s.Prize;
        back.RaycastTarget = false;
        var label = RectTransform.Of(plate.CreateChild("PrizeLabel"));
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 26f;
        text.Bold = true;
        text.Color = Gold;
        text.RaycastTarget = false;
        // The value lives on the plate and the drawn text on its child. TableTextLabel joins the
        // two through source, so callers write to the returned TableText and not to the Text.
        var prize = plate.AddComponent<TableText>();
        var shown = label.GameObject.AddComponent<TableTextLabel>();
        shown.source = prize;
        shown.backing = back;
        return prize;
    }

    private static GameObject GroupMessage(GameObject canvas, HudSprites s)
    {
        var message = Ui(canvas, "BallsTypeMessage", new Vector2(Canvas.ReferenceWidth / 2f, 600f), new Vector2(300f, 110f));
        var image = message.AddComponent<Image>();
        // Stripes is the starting picture and solids the alternative held in other. Swapping one
        // without the other would leave the same badge in both places.
        image.Sprite = s.StripesBadge;
        image.RaycastTarget = false;
        message.AddComponent<ChangeBallsMessageText>().other = s.SolidsBadge;
        message.AddComponent<TableAnimator>();
        message.SetActive(false);
        return message;
    }

    private static GameObject Banner(GameObject canvas, HudSprites s)
    {
        var banner = Ui(canvas, "YouWonMessage", new Vector2(Canvas.ReferenceWidth / 2f, 560f), new Vector2(760f, 200f));
        var image = banner.AddComponent<Image>();
        image.Sprite = s.WinRibbon;
        image.RaycastTarget = false;
        var label = RectTransform.Of(banner.CreateChild("BannerText"));
        label.Stretch();
        var text = label.GameObject.AddComponent<Text>();
        text.FontSize = 84f;
        text.Bold = true;
        text.Color = Ink;
        // The banner starts in its winning state, with ribbon and wording matched. The component
        // added below holds the loss ribbon and this label, so that both can be changed together.
        text.Content = YouWinMessageChangeSprite.WinText;
        text.RaycastTarget = false;
        banner.AddComponent<TableAnimator>();
        var change = banner.AddComponent<YouWinMessageChangeSprite>();
        change.other = s.LossRibbon;
        change.label = text;
        banner.SetActive(false);
        return banner;
    }

    private static (GameObject Dialog, TableText Winner, Button NewRack) ResultPanel(GameObject canvas, HudSprites s)
    {
        var dialog = Ui(canvas, "OfflineDialog", new Vector2(Canvas.ReferenceWidth / 2f, 540f), new Vector2(720f, 340f));
        var back = dialog.AddComponent<Image>();
        // Unlike the plates and ribbons, this backing does not switch RaycastTarget off.
        back.Sprite = s.Dialog;
        dialog.AddComponent<PopIn>();

        var title = RectTransform.Of(dialog.CreateChild("OfflineWinnerText"));
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(660f, 110f));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.FontSize = 70f;
        titleText.Bold = true;
        titleText.Color = Gold;
        titleText.RaycastTarget = false;
        var winner = title.GameObject.AddComponent<TableText>();
        title.GameObject.AddComponent<TableTextLabel>().source = winner;

        // The runtime is read from the canvas when the button is clicked, not while the scene is
        // being built. The button is returned for the Result, whereas the menu button can be found
        // by MenuButtonName once the panel is active.
        var button = ResultButton(dialog, NewRackButtonName, "New rack", -175f, s, () => GameSetup.NewOneDeviceRack(canvas.Runtime));
        ResultButton(dialog, MenuButtonName, "Menu", 175f, s, () => GameSetup.BackToMenu(canvas.Runtime));
        dialog.SetActive(false);
        return (dialog, winner, button);
    }

    /// <summary>A button of the one-device result panel, side by side with the other.</summary>
    private static Button ResultButton(GameObject dialog, string name, string label, float x, HudSprites s, Action onClick)
    {
        var rect = RectTransform.Of(dialog.CreateChild(name));
        // With x at -175 and 175 and a width of 320, the buttons span -335 to -15 and 15 to 335,
        // which leaves 30 between them and 25 to each edge of the 720 panel.
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, -80f), new Vector2(320f, 96f));
        rect.GameObject.AddComponent<Image>().Sprite = s.Button;
        var button = rect.GameObject.AddComponent<Button>();
        var caption = RectTransform.Of(rect.GameObject.CreateChild("Caption"));
        caption.Stretch();
        var text = caption.GameObject.AddComponent<Text>();
        text.Content = label;
        text.FontSize = 40f;
        text.Bold = true;
        text.Color = Ink;
        text.RaycastTarget = false;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Anchors at the parent's zero corner, so centre is an absolute canvas position and not an
    /// offset from the middle. The pivot is set to the middle so that centre really is the centre
    /// of the rectangle; otherwise the layout sums above would be off by half a size.
    /// </summary>
    private static GameObject Ui(GameObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        RectTransform.Of(obj).Place(Vector2.Zero, centre, size);
        RectTransform.Of(obj).Pivot = new Vector2(0.5f, 0.5f);
        return obj;
    }

    /// <summary>The display's pictures, made once per process.</summary>
    private sealed record HudSprites(
        Sprite[] Balls, Sprite Hole, Sprite Ring, Sprite AvatarBlue, Sprite AvatarRed, Sprite Plate, Sprite Bubble,
        Sprite Prize, Sprite SolidsBadge, Sprite StripesBadge, Sprite WinRibbon, Sprite LossRibbon, Sprite Dialog, Sprite Button)
    {
        /// <summary>
        /// Arguments are matched by position and nearly all are Sprite, so two swapped lines would
        /// still compile and show the wrong picture. Each panel is drawn at the size of the
        /// rectangle that uses it, such as 560 by 96 for the bubble, so change both together.
        /// </summary>
        public static HudSprites Create() => new(
            HudArt.RailPictures(),
            HudArt.Hole(),
            HudArt.Ring(),
            HudArt.DefaultAvatar(new Color(0.2f, 0.42f, 0.78f)),
            HudArt.DefaultAvatar(new Color(0.78f, 0.26f, 0.24f)),
            HudArt.Panel(480, 150, 60f, new Color(0.07f, 0.09f, 0.13f, 0.82f), new Color(0.3f, 0.34f, 0.42f, 0.9f), "PlayerPlate"),
            HudArt.Panel(560, 96, 44f, new Color(0.1f, 0.13f, 0.2f, 0.94f), new Color(0.98f, 0.8f, 0.32f, 1f), "Bubble"),
            HudArt.Panel(220, 44, 20f, new Color(0.06f, 0.07f, 0.1f, 0.85f), new Color(0.6f, 0.5f, 0.2f, 1f), "PrizePlate"),
            HudArt.GroupBadge(solids: true),
            HudArt.GroupBadge(solids: false),
            HudArt.Panel(760, 200, 60f, new Color(0.12f, 0.55f, 0.25f, 0.96f), new Color(0.98f, 0.85f, 0.4f, 1f), "WinRibbon"),
            HudArt.Panel(760, 200, 60f, new Color(0.62f, 0.14f, 0.14f, 0.96f), new Color(0.3f, 0.05f, 0.05f, 1f), "LossRibbon"),
            HudArt.Panel(720, 340, 48f, new Color(0.08f, 0.1f, 0.15f, 0.96f), new Color(0.98f, 0.8f, 0.32f, 1f), "ResultDialog"),
            HudArt.Panel(320, 96, 40f, new Color(0.16f, 0.6f, 0.3f, 1f), new Color(0.08f, 0.3f, 0.14f, 1f), "GreenButton"));
    }
}
