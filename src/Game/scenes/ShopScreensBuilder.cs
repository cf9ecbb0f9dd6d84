/*
 * Builds the shop screen: a balance, a strip of tabs and one page per tab, each page filled by a
 * method of its own. Build creates the tabs and pages first and keeps them in a dictionary keyed
 * by caption, which the tab listeners, ShowTab and the Fill methods' calls all go through. The
 * Fill methods attach a controller to a card or template, set its data and widget references, and
 * return what the caller needs later. ShowTab then picks the first page, and the whole canvas is
 * hidden until someone activates it. Prices of cues and avatars come from ShopPrices, while the
 * ratings and coin packs are listed here.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Shop;

namespace EightBall.Game.Scenes;

/// <summary>One cue of the shop: its index, price in coins and its power, aim and time ratings.</summary>
public sealed record CueOffer(int Index, int Price, int Power, int Aim, int Time);

/// <summary>The objects of the shop screen of the menu scene.</summary>
public sealed class ShopScreens
{
    public required GameObject shopCanvas;
    public required Text coinsText;
    public required Button closeButton;
    /// <summary>
    /// The key is the tab's caption, so a page is reached with the constants of ShopScreensBuilder,
    /// for example tabs[ShopScreensBuilder.CoinsTab].Page.
    /// </summary>
    public required IReadOnlyDictionary<string, (Button Tab, GameObject Page)> tabs;
    /// <summary>
    /// Both lists hold one card per entry of Cues, in that order, so the same position in the two
    /// lists means the same cue.
    /// </summary>
    public required List<CueShopController> cueCards, myCueCards;
    public required AvatarGallery avatarGallery;
    public required List<BuyAvatar> avatarCards;
    public required GameObject avatarDialog;
    public required Text avatarDialogText;
    public required AddChatBubbles chatList;
    public required List<BuyItemControl> coinPacks;
}

/// <summary>Lays out the shop: a header with the balance, tabs, and a page per tab (cues, the player's cues).</summary>
public static class ShopScreensBuilder
{
    /// <summary>
    /// Each constant is caption and dictionary key at once, and without its spaces part of the
    /// object names: "My cues" gives TabMycues and PageMycues. Rewording a caption therefore
    /// renames the objects as well.
    /// </summary>
    public const string CuesTab = "Cues", MyCuesTab = "My cues", AvatarsTab = "Avatars", ChatTab = "Chat packs", CoinsTab = "Coins";

    /// <summary>The coin packs' prices in US dollars, converted on their cards into the player's currency.</summary>
    public static readonly IReadOnlyList<string> CoinPackDollars = ["2", "5", "10", "20"];

    /// <summary>The avatars on sale on their cards: catalogue id and price in coins.</summary>
    public static readonly IReadOnlyList<(string Id, int Price)> AvatarOffers =
        [.. EightBall.Realtime.ShopPrices.Avatars.Where(a => a.Price > 0).Select(a => (a.Id, a.Price))];
    /// <summary>
    /// The ratings in the table below run from 2 to 10, so ten slots can show the highest of them.
    /// A cue rated above this would have no pill for the rest.
    /// </summary>
    public const int RatingSlots = 10;

    /// <summary>The cues on sale; their indices are the cue pictures' and the equipped cue's.</summary>
    public static readonly IReadOnlyList<CueOffer> Cues =
    [
        Cue(0, 2, 2, 2), Cue(1, 3, 3, 2), Cue(2, 4, 3, 3), Cue(3, 4, 4, 4),
        Cue(4, 5, 5, 4), Cue(5, 6, 5, 5), Cue(6, 6, 6, 6), Cue(7, 7, 6, 6),
        Cue(8, 8, 7, 6), Cue(9, 8, 8, 7), Cue(10, 9, 8, 8), Cue(11, 10, 7, 7),
    ];

    /// <summary>
    /// Looks the price up by index, so ShopPrices.Cues needs an entry for every cue listed above. A
    /// missing one throws while the static fields are set up, which makes the whole class unusable
    /// and not just that cue.
    /// </summary>
    private static CueOffer Cue(int index, int power, int aim, int time) => new(index, EightBall.Realtime.ShopPrices.Cues[index], power, aim, time);

    /// <summary>
    /// Used for the grid's cell and for the card inside it, so the two cannot drift apart. Three
    /// cards take 1620 of the page's 1720.
    /// </summary>
    private static readonly Vector2 CueCard = new(540, 340);
    private static readonly Color IndicatorRest = new(0.3f, 0.35f, 0.45f);

    /// <summary>
    /// Extra tabs follow the five built-in ones and get an empty page, which the caller fills
    /// through the returned tabs. Their names must differ from one another and from the built-in
    /// ones: a repeated key would replace the earlier entry, and the earlier button would be left
    /// without a listener.
    /// </summary>
    public static ShopScreens Build(Scene scene, string[]? extraTabs = null)
    {
        var canvas = UiKit.Screen(scene, "ShopCanvas", sortOrder: 6);
        var root = canvas.RectTransform;
        var panel = UiKit.Panel(root, "ShopPanel", new Vector2(1800, 1000), new Vector2(0, -20));
        UiKit.Label(panel, "Title", "Shop", UiStyle.HeadingSize, new Vector2(600, 80), new Vector2(0, 430), bold: true);
        var close = UiKit.Button(panel, "Back", "Back", new Vector2(240, 84), new Vector2(-760, 430), UiKit.ButtonKind.Secondary);
        var coins = panel.CreateChild("Coins");
        coins.SetSize(new Vector2(330, 80));
        coins.AnchoredPosition = new Vector2(715, 430);
        coins.GameObject.AddComponent<Image>().Sprite = UiArt.Field(330, 80);
        UiKit.Picture(coins, "Icon", UiArt.Coin(56), new Vector2(56, 56), new Vector2(-120, 0));
        var coinsText = UiKit.Label(coins, "CoinsText", "00", UiStyle.HeadingSize * 0.85f, new Vector2(230, 76), new Vector2(35, 0), UiStyle.Accent, TextAlignment.MiddleRight, bold: true);

        var names = new List<string> { CuesTab, MyCuesTab, AvatarsTab, ChatTab, CoinsTab };
        names.AddRange(extraTabs ?? []);
        var tabs = new Dictionary<string, (Button, GameObject)>();
        var tabWidth = 280f;
        // Puts the strip's middle at x 0. With five tabs the first centre is two steps left, a
        // step being 280 plus the gap, and the third lands on 0. The tabs keep their width however
        // many there are: six already need 1680 plus five gaps of the panel's 1800.
        var first = -(names.Count - 1) * (tabWidth + UiStyle.Gap) / 2;
        for (var i = 0; i < names.Count; i++)
        {
            var tab = UiKit.Button(panel, "Tab" + names[i].Replace(" ", ""), names[i], new Vector2(tabWidth, 76),
                new Vector2(first + i * (tabWidth + UiStyle.Gap), 330), UiKit.ButtonKind.Secondary);
            var page = panel.CreateChild("Page" + names[i].Replace(" ", ""));
            page.SetSize(new Vector2(1720, 760));
            // All pages lie on the same spot and rely on ShowTab to leave one visible. Their top
            // edge is at -100 + 380 = 280, just under the tabs, which end at 330 - 38 = 292.
            page.AnchoredPosition = new Vector2(0, -100);
            tabs[names[i]] = (tab, page.GameObject);
        }
        // The listeners are added in a foreach because its variables are new in each round, so
        // every click keeps its own name. A lambda using names[i] in the loop above would see the
        // final value of i, which is past the end of the list.
        foreach (var (name, (tab, _)) in tabs)
            tab.OnClick.AddListener(() => ShowTab(tabs, name));

        // Both cue pages show the full list of cues. The difference is the MyCueActivator that the
        // second call adds to its cards.
        var cueCards = FillCues(tabs[CuesTab].Item2, activator: false);
        var myCueCards = FillCues(tabs[MyCuesTab].Item2, activator: true);
        // The avatar dialog is made before the avatar page is filled, because the gallery and
        // every buy card on that page store a reference to it and to its text. They share this one
        // dialog.
        var (dialogCanvas, dialogPanel, dialogClose) = UiKit.Dialog(scene, "AvatarDialog", "Avatars", new Vector2(820, 380), sortOrder: 12);
        var dialogText = UiKit.Label(dialogPanel, "Text", "", UiStyle.BodySize, new Vector2(700, 120), new Vector2(0, -30), UiStyle.TextMuted);
        dialogClose.OnClick.AddListener(() => dialogCanvas.GameObject.SetActive(false));
        dialogCanvas.GameObject.SetActive(false);
        var (gallery, avatarCards) = FillAvatars(tabs[AvatarsTab].Item2, dialogCanvas.GameObject, dialogText);
        var chatList = FillChats(tabs[ChatTab].Item2);
        var coinPacks = FillCoinPacks(tabs[CoinsTab].Item2);
        // Run after the pages are filled, this hides four of the five built-in pages and any extra
        // ones. Without it they would be drawn on top of each other until the first click on a
        // tab.
        ShowTab(tabs, CuesTab);
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.GameObject.SetActive(false);
        return new ShopScreens { shopCanvas = canvas.GameObject, coinsText = coinsText, closeButton = close, tabs = tabs, cueCards = cueCards, myCueCards = myCueCards,
            avatarGallery = gallery, avatarCards = avatarCards, avatarDialog = dialogCanvas.GameObject, avatarDialogText = dialogText,
            chatList = chatList, coinPacks = coinPacks };
    }

    /// <summary>Shows one page and marks its tab; the others are hidden.</summary>
    public static void ShowTab(IReadOnlyDictionary<string, (Button Tab, GameObject Page)> tabs, string name)
    {
        // Every entry is visited, so the previous page is hidden without having to remember which
        // it was. A name that is not a key matches nothing: all pages end up hidden and no tab is
        // marked.
        foreach (var (key, (tab, page)) in tabs)
        {
            var chosen = key == name;
            page.SetActive(chosen);
            // The size is read back from the tab itself, so the new picture fits even if the tab
            // width in Build is changed.
            var size = tab.GetComponent<RectTransform>()!.SizeDelta;
            tab.GetComponent<Image>()!.Sprite = UiArt.Button((int)size.X, (int)size.Y, chosen ? UiStyle.Primary : UiStyle.Secondary);
        }
    }

    private static List<CueShopController> FillCues(GameObject page, bool activator)
    {
        // Twelve cues in three columns make four rows of 340, at least 1360 high in a page of 760,
        // which is why the cards sit in a scrolling grid.
        var (_, content) = UiKit.ScrollGrid(page.GetComponent<RectTransform>()!, "Cues", new Vector2(1720, 760), Vector2.Zero, CueCard, columns: 3);
        var cards = new List<CueShopController>();
        foreach (var offer in Cues)
        {
            var card = content.CreateChild("Cue" + offer.Index);
            card.SetSize(CueCard);
            card.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)CueCard.X, (int)CueCard.Y, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
            UiKit.Picture(card, "Picture", ProfileArt.Cue(offer.Index, 480, 40), new Vector2(480, 40), new Vector2(0, 125));
            UiKit.Picture(card, "Coin", UiArt.Coin(40), new Vector2(40, 40), new Vector2(-85, 75));
            var price = UiKit.Label(card, "Price", "", UiStyle.BodySize, new Vector2(240, 50), new Vector2(65, 75), UiStyle.Accent, TextAlignment.MiddleLeft, bold: true);
            var controller = card.GameObject.AddComponent<CueShopController>();
            (controller.index, controller.price, controller.additionalPower, controller.additionalAim, controller.additionalTime) =
                (offer.Index, offer.Price, offer.Power, offer.Aim, offer.Time);
            controller.priceText = price;
            // The three rows are 40 apart and end at about -59, above the buy button's top edge at
            // -118 + 32 = -86. The controller gets the pills themselves, while the ratings they
            // stand for were set just before as additionalPower, additionalAim and additionalTime.
            controller.forceIndicators = RatingRow(card, "Power", 30);
            controller.aimIndicators = RatingRow(card, "Aim", -10);
            controller.timeIndicators = RatingRow(card, "Time", -50);
            var buy = UiKit.Button(card, "Button", "Buy", new Vector2(300, 64), new Vector2(0, -118), UiKit.ButtonKind.Accent);
            controller.button = buy.GameObject;
            controller.buttonText = buy.GetComponentInChildren<Text>();
            controller.buttonText!.Color = UiStyle.Text;
            // Replaces the accent picture the button was made with. blueSprite below has the same
            // 300 by 64, so the controller can exchange one for the other without changing the
            // button's shape.
            buy.GetComponent<Image>()!.Sprite = UiArt.Button(300, 64, UiStyle.Primary);
            controller.blueSprite = UiArt.Button(300, 64, UiStyle.Secondary);
            buy.OnClick.AddListener(controller.buyCue);
            // Added last, when the controller on the same object already has its data, its
            // indicators and its button.
            if (activator) card.GameObject.AddComponent<MyCueActivator>();
            cards.Add(controller);
        }
        return cards;
    }

    /// <summary>
    /// Fills the avatar page in two halves: a scrolling gallery above, to be filled from a template
    /// by AvatarGallery, and a fixed row of cards for sale below, made here from AvatarOffers.
    /// </summary>
    private static (AvatarGallery, List<BuyAvatar>) FillAvatars(GameObject pageObject, GameObject dialog, Text dialogText)
    {
        var page = pageObject.GetComponent<RectTransform>()!;
        UiKit.Label(page, "GalleryTitle", "Your avatars: tap one to use it", UiStyle.BodySize, new Vector2(1000, 50), new Vector2(-360, 350), alignment: TextAlignment.MiddleLeft, bold: true);
        var (_, content) = UiKit.ScrollGrid(page, "Gallery", new Vector2(1720, 300), new Vector2(0, 170), new Vector2(160, 160), columns: 9);
        var row = content.CreateChild("AvatarRowTemplate");
        row.SetSize(new Vector2(160, 160));
        var rowImage = row.GameObject.AddComponent<Image>();
        rowImage.Sprite = UiArt.Button(160, 160, UiStyle.Secondary);
        var rowButton = row.GameObject.AddComponent<Button>();
        rowButton.TargetGraphic = rowImage;
        UiKit.Picture(row, "Picture", null, new Vector2(136, 136));
        // The template stays in the grid as an inactive child, so its empty picture is not seen
        // among the avatars.
        row.GameObject.SetActive(false);
        // The gallery component goes on the page, not on the template, so switching the template
        // off does not affect it, but hiding the page does.
        var gallery = page.GameObject.AddComponent<AvatarGallery>();
        gallery.imageTemplate = row.GameObject;
        gallery.container = content.Transform;
        gallery.Dialog = dialog;
        gallery.dialogText = dialogText;

        UiKit.Label(page, "ShopTitle", "Buy avatars", UiStyle.BodySize, new Vector2(1000, 50), new Vector2(-360, -20), alignment: TextAlignment.MiddleLeft, bold: true);
        var cards = new List<BuyAvatar>();
        for (var i = 0; i < AvatarOffers.Count; i++)
        {
            var (id, price) = AvatarOffers[i];
            var card = page.CreateChild("AvatarCard" + id);
            card.SetSize(new Vector2(380, 300));
            // The 1.5 centres a row of four: -615, -205, 205 and 615, with 30 between cards of
            // 380. The number of offers follows the catalogue, so this factor has to follow it
            // too; a fifth card would be centred at 1025, outside the page's half width of 860.
            card.AnchoredPosition = new Vector2((i - 1.5f) * 410, -215);
            card.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect(380, 300, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
            // The catalogue id is text but also the number of the picture, so it must consist of
            // digits. Any other id makes int.Parse throw and the shop is not built.
            UiKit.Picture(card, "Picture", ProfileArt.Avatar(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture), 140), new Vector2(140, 140), new Vector2(0, 60));
            UiKit.Picture(card, "Coin", UiArt.Coin(36), new Vector2(36, 36), new Vector2(-80, -40));
            UiKit.Label(card, "Price", ShopText.Price(price), UiStyle.BodySize, new Vector2(200, 46), new Vector2(50, -40), UiStyle.Accent, TextAlignment.MiddleLeft, bold: true);
            var buy = UiKit.Button(card, "Buy", BuyAvatar.BuyLabel, new Vector2(260, 64), new Vector2(0, -105));
            // The buyer sits on the button's object, unlike the cue cards, whose controller sits
            // on the card. The returned list therefore leads to the buttons, and the card is the
            // parent of each.
            var buyer = buy.GameObject.AddComponent<BuyAvatar>();
            (buyer.avatarId, buyer.buyAmount, buyer.avatarDialog, buyer.dialogText) = (id, price, dialog, dialogText);
            cards.Add(buyer);
        }
        return (gallery, cards);
    }

    /// <summary>
    /// Makes one chat pack card as a template and gives it, with the grid's content, to an
    /// AddChatBubbles on the page. No pack is listed here; names, prices and bubble texts start
    /// empty.
    /// </summary>
    private static AddChatBubbles FillChats(GameObject pageObject)
    {
        var page = pageObject.GetComponent<RectTransform>()!;
        var cell = new Vector2(830, 250);
        var (_, content) = UiKit.ScrollGrid(page, "ChatPacks", new Vector2(1720, 760), Vector2.Zero, cell, columns: 2);
        var item = content.CreateChild("ChatPackTemplate");
        item.SetSize(cell);
        item.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)cell.X, (int)cell.Y, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
        var controller = item.GameObject.AddComponent<ChatShopController>();
        controller.chatName = UiKit.Label(item, "Name", "", UiStyle.BodySize, new Vector2(300, 50), new Vector2(-240, 85), alignment: TextAlignment.MiddleLeft, bold: true);
        UiKit.Picture(item, "Coin", UiArt.Coin(36), new Vector2(36, 36), new Vector2(282, 85));
        controller.priceText = UiKit.Label(item, "Price", "", UiStyle.BodySize, new Vector2(90, 50), new Vector2(350, 85), UiStyle.Accent, TextAlignment.MiddleLeft, bold: true);
        var bubbleSprite = UiArt.RoundedRect(280, 56, 28, UiStyle.Secondary, UiStyle.PanelEdge, 2, 0.1f);
        for (var j = 0; j < 4; j++)
        {
            var bubble = item.CreateChild("Bubble" + j);
            bubble.SetSize(new Vector2(280, 56));
            // j % 2 picks the column and the whole-number division j / 2 the row: 0 is at (-255,
            // 15), 1 at (45, 15), 2 at (-255, -55) and 3 at (45, -55). The right column ends at 45
            // + 140 = 185, clear of the buy button, which begins at 215.
            bubble.AnchoredPosition = new Vector2(-255 + (j % 2) * 300, 15 - (j / 2) * 70);
            bubble.GameObject.AddComponent<Image>().Sprite = bubbleSprite;
            var text = UiKit.Label(bubble, "Text", "", UiStyle.SmallSize * 0.85f, new Vector2(264, 50));
            text.Wrap = false;
            // Added in reading order, left to right and then down, so the list index tells where a
            // text will appear.
            controller.bubbles.Add(bubble.GameObject);
        }
        var buy = UiKit.Button(item, "Buy", "Buy", new Vector2(180, 72), new Vector2(305, -20));
        controller.button = buy.GameObject;
        controller.buttonText = buy.GetComponentInChildren<Text>();
        buy.OnClick.AddListener(controller.buyChat);
        // Switched off after its parts are wired, so the blank card does not show in the list of
        // packs.
        item.GameObject.SetActive(false);
        var list = pageObject.AddComponent<AddChatBubbles>();
        list.template = item.GameObject;
        list.parent = content.Transform;
        return list;
    }

    /// <summary>
    /// Makes one card per entry of CoinPackDollars. Each card carries a BuyItemControl with the
    /// amount and a CurrencyConverter that is given the price label and that control.
    /// </summary>
    private static List<BuyItemControl> FillCoinPacks(GameObject pageObject)
    {
        var page = pageObject.GetComponent<RectTransform>()!;
        UiKit.Label(page, "Hint", "Top up your balance: pay on the payments page, and the coins reach your wallet once it is done.",
            UiStyle.SmallSize, new Vector2(1500, 50), new Vector2(0, 300), UiStyle.TextMuted);
        var packs = new List<BuyItemControl>();
        for (var i = 0; i < CoinPackDollars.Count; i++)
        {
            var card = page.CreateChild("CoinPack" + i);
            card.SetSize(new Vector2(380, 420));
            card.AnchoredPosition = new Vector2((i - 1.5f) * 410, 0);
            card.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect(380, 420, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
            // Pack i shows i + 1 coins, so a dearer pack has a bigger pile. Dividing by 2f keeps
            // it centred: for i = 1 the coins are at -20 and 20, where whole-number division would
            // give 0 and 40. Each coin is also 8 higher than the one before.
            for (var c = 0; c <= i; c++)
                UiKit.Picture(card, "Coin" + c, UiArt.Coin(110), new Vector2(110, 110), new Vector2((c - i / 2f) * 40, 90 + c * 8));
            // The label starts with the bare dollar figure, such as "5". It is passed to the
            // converter below as coinText, which is how the converted price gets onto the card.
            var price = UiKit.Label(card, "Price", CoinPackDollars[i], UiStyle.HeadingSize, new Vector2(340, 70), new Vector2(0, -40), UiStyle.Accent, bold: true);
            var buy = UiKit.Button(card, "Buy", "Top up", new Vector2(280, 80), new Vector2(0, -140), UiKit.ButtonKind.Accent);
            var pack = card.GameObject.AddComponent<BuyItemControl>();
            // the card's own amount until the conversion puts the local currency's in its place
            pack.buyamount = int.Parse(CoinPackDollars[i], System.Globalization.CultureInfo.InvariantCulture);
            var converter = card.GameObject.AddComponent<Wallet.CurrencyConverter>();
            (converter.isOnDeposit, converter.coinText, converter.item) = (true, price, pack);
            // pack is declared inside the loop body, so each listener holds the control of its own
            // card.
            buy.OnClick.AddListener(() => pack.buyItem(""));
            packs.Add(pack);
        }
        return packs;
    }

    /// <summary>
    /// Draws a caption and ten pills and returns the pills from left to right, so the pill at index
    /// 4 is the fifth point of the rating. Their centres run from -105 to -105 + 9 * 32 = 183,
    /// which keeps the row inside the card's half width of 270.
    /// </summary>
    private static List<GameObject> RatingRow(RectTransform card, string name, float y)
    {
        UiKit.Label(card, name + "Label", name, UiStyle.SmallSize * 0.85f, new Vector2(110, 36), new Vector2(-195, y), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        var row = new List<GameObject>();
        for (var i = 0; i < RatingSlots; i++)
        {
            var pill = UiKit.Picture(card, name + i, UiArt.RoundedRect(24, 18, 6, Color.FromBytes(225, 230, 240), Color.FromBytes(225, 230, 240), 0, 0.1f),
                new Vector2(24, 18), new Vector2(-105 + i * 32, y));
            // The picture is nearly white, which leaves the visible shade to this colour. Every
            // pill starts at rest, and the row does not know the rating; the controller that
            // receives the list does.
            pill.Color = IndicatorRest;
            row.Add(pill.GameObject);
        }
        return row;
    }
}
