/*
 * Lays out two parts of the menu scene: the row of table cards inside a panel the caller supplies,
 * and a separate canvas for finding an opponent. Build sorts the tables, makes a card for each and
 * passes the list to BuildVersus, which builds the avatar frames, the reel, the stakes and the
 * notices. The pieces are then handed to ControlAvatars and SetMyData, both on the versus canvas,
 * and the lot is returned as a MatchScreens. Positions are offsets from the middle of the parent.
 */
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Match;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>The table cards and the matchmaking screen as the menu scene holds them.</summary>
public sealed class MatchScreens
{
    /// <summary>
    /// In the order shown on screen, from the lowest fee to the highest, which can differ from the
    /// order of Tables.
    /// </summary>
    public required List<SelectedTabluButtonClicked> cards;
    /// <summary>
    /// The object that also carries screen and starter; it is inactive when Build returns.
    /// </summary>
    public required GameObject canvas;
    public required ControlAvatars screen;
    public required SetMyData starter;
    /// <summary>
    /// The versus screen's Cancel button under another name.
    /// </summary>
    public required GameObject backButton;
    public required Text myName;

    /// <summary>The player's own picture in the versus frame; the profile puts the chosen avatar in it.</summary>
    public Image? myPicture;
}

/// <summary>Lays out the table list's cards and the versus screen of the coming match.</summary>
public static class MatchScreensBuilder
{
    /// <summary>The tables: name, number (10 and above ask for called pockets), entry fee in US dollars.</summary>
    public static IReadOnlyList<(string Name, int Number, int Fee)> Tables => Realtime.MatchTables.Cards;

    private static readonly Vector2 CardSize = new(296, 500);
    private static readonly Vector2 FrameSize = new(360, 360);
    /// <summary>
    /// Sets both how many avatar pictures the reel gets and the addAvatars count, so the two cannot
    /// drift apart.
    /// </summary>
    private const int ReelCopies = 8;

    /// <summary>
    /// Adds the cards to the given panel and creates the versus canvas in the scene. With no tables
    /// the loop does not run and the card list is empty, but the versus screen is still built.
    /// </summary>
    public static MatchScreens Build(Scene scene, RectTransform tablesPanel)
    {
        var cards = new List<SelectedTabluButtonClicked>();
        // cheapest first, so the cards read from the smallest stake to the biggest
        var tables = Tables.OrderBy(t => t.Fee).ToList();
        for (var i = 0; i < tables.Count; i++)
        {
            // Centres the row for any number of cards at a step of 316. Three cards stand at -316,
            // 0 and 316; four at -474, -158, 158 and 474. Dividing by 2f keeps the half step that
            // an even count needs.
            var x = (i - (tables.Count - 1) / 2f) * (CardSize.X + 20);
            cards.Add(Card(tablesPanel, tables[i], new Vector2(x, -50), i));
        }
        return BuildVersus(scene, cards);
    }

    /// <summary>
    /// Builds one card as a single large button. The index serves only to pick the ball picture;
    /// the table's identity comes from its number. No click handler is added here.
    /// </summary>
    private static SelectedTabluButtonClicked Card(RectTransform parent, (string Name, int Number, int Fee) table, Vector2 position, int index)
    {
        var rect = parent.CreateChild("Table" + table.Number.ToString(CultureInfo.InvariantCulture));
        rect.SetSize(CardSize);
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.RoundedRect((int)CardSize.X, (int)CardSize.Y, UiStyle.PanelRadius, UiStyle.Field, UiStyle.PanelEdge, UiStyle.EdgeWidth, 0.08f);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UiKit.Label(rect, "Name", table.Name, UiStyle.HeadingSize * 0.8f, new Vector2(CardSize.X - 30, 60), new Vector2(0, 200), bold: true);
        // Called-pocket tables get a striped ball, the others a solid one. The card at index 2
        // shows ball 3, or 3 + 8 = 11 when its number is 10 or more. This pairing holds for the
        // first seven cards, indexes 0 to 6.
        var ball = UiKit.Picture(rect, "Ball", UiArt.BallIcon(index + 1 + (table.Number >= 10 ? 8 : 0), 110), new Vector2(110, 110), new Vector2(0, 100));
        _ = ball;
        // Right-aligned and ending at x = -10, while the caption beside it starts at -2, so a
        // longer count grows to the left and the gap between the two stays the same.
        var online = UiKit.Label(rect, "PlayersOnline", "0", UiStyle.SmallSize, new Vector2(120, 40), new Vector2(-70, 20), UiStyle.TextMuted, TextAlignment.MiddleRight);
        UiKit.Label(rect, "OnlineCaption", "online", UiStyle.SmallSize, new Vector2(120, 40), new Vector2(58, 20), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        UiKit.Label(rect, "FeeCaption", "Entry", UiStyle.SmallSize, new Vector2(120, 40), new Vector2(-70, -50), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        // Left empty here, as is the prize below, because the amount depends on the player's
        // currency and is written later.
        var fee = UiKit.Label(rect, "Fee", "", UiStyle.BodySize, new Vector2(200, 44), new Vector2(35, -50), UiStyle.Text, TextAlignment.MiddleRight, bold: true);
        UiKit.Label(rect, "PrizeCaption", "Prize", UiStyle.SmallSize, new Vector2(120, 40), new Vector2(-70, -105), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        // Narrower than the fee label and ending at x = 95, which leaves room for the coin that
        // starts at 98.
        var prize = UiKit.Label(rect, "Prize", "", UiStyle.BodySize, new Vector2(160, 44), new Vector2(15, -105), UiStyle.Accent, TextAlignment.MiddleRight, bold: true);
        UiKit.Picture(rect, "CoinIcon", UiArt.Coin(40), new Vector2(40, 40), new Vector2(118, -105));
        // Only a picture and a label, not a button of its own: the whole card is the click target.
        UiKit.Picture(rect, "PlayBack", UiArt.Button((int)CardSize.X - 60, 80, UiStyle.Primary), new Vector2(CardSize.X - 60, 80), new Vector2(0, -190));
        UiKit.Label(rect, "Play", "Play", UiStyle.ButtonTextSize, new Vector2(CardSize.X - 60, 80), new Vector2(0, -190), UiStyle.Text, bold: true);

        var card = rect.GameObject.AddComponent<SelectedTabluButtonClicked>();
        card.tableName = table.Name;
        card.tableNumber = table.Number;
        // The amount in US dollars, not what the label shows. The card and the converter below
        // hold the same two labels, so either component can write to them.
        card.fee = table.Fee;
        card.numOfPlayers = online;
        card.feeText = fee;
        card.prizeText = prize;
        // The fee is given in US dollars; the converter rewrites it, and the card's labels, in the player's currency.
        var converter = rect.GameObject.AddComponent<Wallet.CurrencyConverter>();
        converter.entryText = fee;
        converter.prizeText = prize;
        return card;
    }

    /// <summary>
    /// Builds the versus canvas, hides it and wraps it up with the finished cards. The pieces come
    /// first because the components at the end take references to them.
    /// </summary>
    private static MatchScreens BuildVersus(Scene scene, List<SelectedTabluButtonClicked> cards)
    {
        var canvas = UiKit.Screen(scene, "MatchPlayersCanvas", sortOrder: 20);
        var root = canvas.RectTransform;
        UiKit.Label(root, "Title", "Finding an opponent", UiStyle.HeadingSize, new Vector2(1200, 80), new Vector2(0, 440), bold: true);

        var (myPanel, myFrame, myNameLabel) = Frame(root, "My", new Vector2(-480, 60), ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, 320));
        // No picture for the opponent: the reel built next fills this frame.
        var (opPanel, opFrame, opName) = Frame(root, "Opponent", new Vector2(480, 60), null);

        // The reel: copies scroll inside the opponent's frame, clipped to it.
        var window = opFrame.CreateChild("Reel");
        // Leaves 20 free on each side so that the frame's border stays visible. The resulting 320
        // by 320 matches the size the avatars are painted at.
        window.SetSize(FrameSize - new Vector2(40, 40));
        window.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Invisible, because it only gives the mask its area; the moving avatars are what should
        // be seen.
        window.GameObject.AddComponent<Image>().Sprite = UiArt.Solid(Color.Clear);
        // An inactive pattern for the reel's avatars, as large as the window so that one picture
        // fills it.
        var template = window.CreateChild("AvatarTemplate");
        template.SetSize(window.SizeDelta);
        template.GameObject.AddComponent<Image>().RaycastTarget = false;
        template.GameObject.SetActive(false);

        var vs = root.CreateChild("VsText");
        vs.SetSize(new Vector2(240, 200));
        vs.AnchoredPosition = new Vector2(0, 60);
        var vsLabel = UiKit.Label(vs, "Text", "VS", UiStyle.TitleSize * 1.4f, new Vector2(240, 200), default, UiStyle.Accent, bold: true);
        _ = vsLabel;
        var vsPanel = Slide(vs, new Vector2(0, 60), new Vector2(0, 700));

        var (left, leftIcon, leftText) = Stake(root, "LeftCoins", new Vector2(-480, -300));
        var (right, rightIcon, rightText) = Stake(root, "RightCoins", new Vector2(480, -300));
        var centre = root.CreateChild("CenterCoins");
        centre.SetSize(new Vector2(360, 150));
        centre.AnchoredPosition = new Vector2(0, -300);
        centre.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect(360, 150, UiStyle.PanelRadius, UiStyle.Panel, UiStyle.Accent, UiStyle.EdgeWidth, 0.1f);
        UiKit.Label(centre, "Caption", "Pot", UiStyle.SmallSize, new Vector2(300, 40), new Vector2(0, 45), UiStyle.TextMuted);
        // This object carries no Text itself; the label is its child. The two stakes' payout
        // objects below do carry their Text directly, so code reading centerPayoutCoins must look
        // one level down.
        var pot = centre.CreateChild("CenterPayoutCoins");
        pot.SetSize(new Vector2(300, 80));
        pot.AnchoredPosition = new Vector2(0, -15);
        UiKit.Label(pot, "Text", "0", UiStyle.TitleSize, new Vector2(300, 80), default, UiStyle.Accent, bold: true);
        // The opened positions repeat by hand the places where the pieces were put above, so a
        // move has to be made in both. Closed, the pot drops down and each stake moves out to its
        // own side.
        Slide(centre, new Vector2(0, -300), new Vector2(0, -800));
        Slide(left, new Vector2(-480, -300), new Vector2(-1400, -300));
        Slide(right, new Vector2(480, -300), new Vector2(1400, -300));

        var longWait = UiKit.Label(root, "LongTimeMessage", "Still looking for an opponent\u2026 more players join all the time.",
            UiStyle.BodySize, new Vector2(1200, 60), new Vector2(0, 370), UiStyle.TextMuted);
        longWait.GameObject.SetActive(false);

        // Stands at the same height as the pot and is made after it, so while shown it covers the
        // pot and the inner ends of both stakes.
        var notice = UiKit.Panel(root, "CantPlayNowOppo", new Vector2(900, 200), new Vector2(0, -300));
        UiKit.Label(notice, "Text", "Your opponent can't play right now.", UiStyle.BodySize, new Vector2(820, 120), default, UiStyle.Error, bold: true);
        notice.GameObject.SetActive(false);

        // A child of the frame and not of the masked window, so it is not clipped and moves along
        // with the opponent's panel. Its lower edge, at 236 - 42 = 194, clears the frame's top
        // edge at 180.
        var bubble = UiKit.Panel(opFrame, "MessageBubble", new Vector2(480, 84), new Vector2(0, 236));
        var bubbleText = UiKit.Label(bubble, "MessageBubbleText", "", UiStyle.SmallSize, new Vector2(450, 70), default, UiStyle.Text);
        bubble.GameObject.SetActive(false);

        var cancel = UiKit.Button(root, "CancelGameButton", "Cancel", new Vector2(360, UiStyle.ButtonHeight), new Vector2(0, -450), UiKit.ButtonKind.Danger);

        var screen = canvas.GameObject.AddComponent<ControlAvatars>();
        // The same object is passed twice, as a RectTransform here and as a GameObject in the next
        // line.
        screen.holder = template;
        screen.template = template.GameObject;
        screen.reel = window;
        // Avatars 1 to 8: Range takes a start and a count. ToList paints them now, once, instead
        // of on each pass over the sequence.
        screen.sprites = Enumerable.Range(1, ReelCopies).Select(i => ProfileArt.Avatar(i, 320)).ToList();
        screen.addAvatars = ReelCopies;
        screen.speed = 40f;
        screen.noAvatarSprite = UiArt.BallIcon(8, 320, digits: false);
        screen.opponentNameText = opName;
        screen.cancelGameButton = cancel.GameObject;
        screen.matchPlayersCanvas = canvas.GameObject;
        screen.AvatarFrameMy = myFrame.GameObject;
        screen.AvatarFrameOpponent = opFrame.GameObject;
        screen.vsText = vs.GameObject;
        screen.centerCoins = centre.GameObject;
        screen.leftcoins = left.GameObject;
        screen.rightCoins = right.GameObject;
        // For the coins and payouts the component takes plain objects, so it has to look up the
        // Image or Text on them itself.
        screen.myCoinImage = leftIcon.GameObject;
        screen.oppontentCoinImage = rightIcon.GameObject;
        screen.myPayoutCoins = leftText.GameObject;
        screen.oppontentPayoutCoins = rightText.GameObject;
        screen.centerPayoutCoins = pot.GameObject;
        screen.cantPlayNowOppo = notice.GameObject;
        screen.longTimeMessage = longWait.GameObject;
        screen.messageBubble = bubble.GameObject;
        screen.messageBubbleText = bubbleText.GameObject;
        cancel.OnClick.AddListener(screen.CancelMatching);
        _ = (myPanel, opPanel, vsPanel);

        // Added to the object that already carries ControlAvatars, which is why controlAvatars is
        // given the canvas object. It receives the name label as an object too.
        var starter = canvas.GameObject.AddComponent<SetMyData>();
        starter.username = myNameLabel.GameObject;
        starter.controlAvatars = canvas.GameObject;
        starter.backButton = cancel.GameObject;
        // Hidden only after everything is connected; the screen appears when this object is
        // activated.
        canvas.GameObject.SetActive(false);

        // The picture is looked up by the child name "Avatar" that Frame gives it. If that name
        // changes in one place only, myPicture becomes null without an error.
        return new MatchScreens
        {
            cards = cards, canvas = canvas.GameObject, screen = screen, starter = starter,
            backButton = cancel.GameObject, myName = myNameLabel,
            myPicture = myFrame.GameObject.Transform.Find("Avatar")?.GameObject.GetComponent<Image>(),
        };
    }

    /// <summary>An avatar frame with the name under it, on a panel that slides down into place when the screen opens.</summary>
    private static (PanelController Panel, RectTransform Frame, Text Name) Frame(RectTransform root, string who, Vector2 position, Sprite? picture)
    {
        // Frame and name share this slot so that they slide as one; the panel controller moves the
        // slot and never the frame itself.
        var slot = root.CreateChild(who + "Panel");
        slot.SetSize(new Vector2(FrameSize.X + 80, FrameSize.Y + 140));
        slot.AnchoredPosition = position;
        var frame = slot.CreateChild("AvatarFrame" + who);
        frame.SetSize(FrameSize);
        // Raised by 40 to make room for the name: the frame then ends at y = -140, and the 70 high
        // label centred at -210 starts at -175.
        frame.AnchoredPosition = new Vector2(0, 40);
        frame.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)FrameSize.X, (int)FrameSize.Y, UiStyle.PanelRadius, UiStyle.Panel, UiStyle.Accent, 6, 0.1f);
        // Without a picture no "Avatar" child exists, so only the player's own frame can be
        // searched for one.
        if (picture is not null) UiKit.Picture(frame, "Avatar", picture, FrameSize - new Vector2(40, 40));
        var name = UiKit.Label(slot, "Name", "", UiStyle.HeadingSize, new Vector2(FrameSize.X + 80, 70), new Vector2(0, -(FrameSize.Y / 2) - 30), bold: true);
        // Keeps a long name on one line, since a second line would run out of the space under the
        // frame.
        name.Wrap = false;
        // Open: in the middle of the screen; closed: raised, out of the way of the stakes.
        var panel = Slide(slot, position, position + new Vector2(0, 60));
        return (panel, frame, name);
    }

    /// <summary>
    /// Makes one player's stake: a coin from x = -140 to -60 and, from -50 on, a left-aligned
    /// amount, so longer numbers grow away from the coin. It does not slide by itself; the caller
    /// adds that.
    /// </summary>
    private static (RectTransform Stack, RectTransform Icon, Text Amount) Stake(RectTransform root, string name, Vector2 position)
    {
        var stack = root.CreateChild(name);
        stack.SetSize(new Vector2(330, 120));
        stack.AnchoredPosition = position;
        stack.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect(330, 120, UiStyle.FieldRadius * 2, UiStyle.Field, UiStyle.PanelEdge, UiStyle.EdgeWidth, 0.05f);
        var icon = UiKit.Picture(stack, "CoinImage", UiArt.Coin(80), new Vector2(80, 80), new Vector2(-100, 0)).RectTransform;
        var amount = UiKit.Label(stack, "PayoutCoins", "0", UiStyle.HeadingSize, new Vector2(200, 80), new Vector2(50, 0), UiStyle.Accent, TextAlignment.MiddleLeft, bold: true);
        return (stack, icon, amount);
    }

    /// <summary>
    /// Attaches a slide controller and records its two end positions without moving the panel. Each
    /// panel gets its own controller, and the object must already exist where it should first
    /// appear.
    /// </summary>
    private static PanelController Slide(RectTransform panel, Vector2 opened, Vector2 closed)
    {
        var slide = panel.GameObject.AddComponent<PanelController>();
        slide.panel = panel;
        slide.openedPosition = opened;
        slide.closedPosition = closed;
        slide.animationDuration = 0.4f;
        return slide;
    }
}
