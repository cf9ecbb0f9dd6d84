/*
 * Builds the leaderboard panel and hands its parts to a LeaderBoardManager, which lives on an
 * object of its own. The Columns table drives both the heads and the cells of the row template, so
 * names, widths and positions agree between them. Rows belong in a masked, vertically scrolling
 * list, while the inactive template waits outside it. At the end the full-screen holder is hidden,
 * but the canvas and the manager are not, so the panel is opened by activating the holder.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Social;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the leaderboard screen of the menu scene.</summary>
public sealed class LeaderboardScreen
{
    /// <summary>
    /// container is the full-screen holder that opens and closes, the same object the manager gets
    /// as leaderboardUIContainer; canvas is its parent, which this builder leaves active.
    /// </summary>
    public required GameObject canvas, container;
    public required LeaderBoardManager manager;
    public required Button closeButton;
}

/// <summary>Lays out the leaderboard: title, country filter, refresh, column heads and the scrolling rows.</summary>
public static class LeaderboardScreenBuilder
{
    /// <summary>
    /// Heads, viewport and template take their width from this. The X values in Columns are offsets
    /// from the row's centre, so a cell has to end within 680 of it: Win rate reaches 590 + 80 =
    /// 670.
    /// </summary>
    private static readonly Vector2 Row = new(1360, 84);

    // column centres and widths across a row
    private static readonly (string Name, string Head, float X, float Width, TextAlignment Align)[] Columns =
    [
        ("RankText", "#", -615, 90, TextAlignment.MiddleCenter),
        ("DisplayNameText", "Player", -215, 440, TextAlignment.MiddleLeft),
        ("CountryText", "Country", 90, 120, TextAlignment.MiddleCenter),
        ("ScoreText", "Wins", 245, 150, TextAlignment.MiddleCenter),
        ("CoinsText", "Coins", 415, 190, TextAlignment.MiddleCenter),
        ("WinRateText", "Win rate", 590, 160, TextAlignment.MiddleCenter),
    ];

    /// <param name="leaderBoardButton">the menu's button that opens the panel</param>
    public static LeaderboardScreen Build(Scene scene, Button? leaderBoardButton)
    {
        // The canvas goes without a backdrop because the holder below paints one; hiding the
        // holder therefore removes the background as well.
        var canvas = UiKit.Screen(scene, "LeaderboardCanvas", sortOrder: 7, backdrop: false);
        var holder = canvas.RectTransform.CreateChild("LeaderBoardHolder");
        holder.Stretch();
        holder.GameObject.AddComponent<Image>().Sprite = UiArt.Backdrop();
        var panel = UiKit.Panel(holder, "LeaderboardPanel", new Vector2(1500, 980), new Vector2(0, 0));
        var title = UiKit.Label(panel, "TitleText", "Leaderboard", UiStyle.HeadingSize, new Vector2(800, 80), new Vector2(0, 420), bold: true);
        var close = UiKit.Button(panel, "Back", "Back", new Vector2(220, 84), new Vector2(-610, 420), UiKit.ButtonKind.Secondary);
        var dropdown = UiKit.Dropdown(panel, "CountryFilter", new Vector2(320, 76), new Vector2(-520, 320));
        var refresh = UiKit.Button(panel, "Refresh", "Refresh", new Vector2(240, 76), new Vector2(600, 320), UiKit.ButtonKind.Secondary);
        var loading = UiKit.Label(panel, "LoadingText", "", UiStyle.BodySize, new Vector2(600, 60), new Vector2(100, 320), UiStyle.TextMuted);

        var heads = panel.CreateChild("Heads");
        heads.SetSize(new Vector2(Row.X, 50));
        heads.AnchoredPosition = new Vector2(0, 250);
        // The flag has no entry in Columns, so its blank head is placed by hand, at the same X as
        // FlagHolder in the template. Move the two together.
        UiKit.Label(heads, "Flag", "", UiStyle.SmallSize, new Vector2(90, 50), new Vector2(-510, 0));
        foreach (var c in Columns)
            UiKit.Label(heads, c.Name, c.Head, UiStyle.SmallSize, new Vector2(c.Width, 50), new Vector2(c.X, 0), UiStyle.TextMuted, c.Align, bold: true);

        var viewport = panel.CreateChild("Rows");
        // The extra 40 equals the list's left and right padding of 20 each, which leaves exactly
        // one row's width, 1360, inside the 1400.
        viewport.SetSize(new Vector2(Row.X + 40, 690));
        viewport.AnchoredPosition = new Vector2(0, -125);
        viewport.GameObject.AddComponent<Image>().Sprite = UiArt.Field((int)Row.X + 40, 690);
        viewport.GameObject.AddComponent<Mask>();
        var list = viewport.CreateChild("LeaderBoardList");
        // Anchored across the viewport's top edge with the pivot at the top, so the first row
        // stays in place and the list grows downwards. A SizeDelta.X of 0 keeps it as wide as the
        // viewport.
        list.AnchorMin = new Vector2(0, 1);
        list.AnchorMax = Vector2.One;
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = new Vector2(0, 690);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // With rows 84 high and 12 of padding at top and bottom, seven rows need 24 + 588 + 48 =
        // 660 and fit into 690; eight need 752, so scrolling starts there.
        layout.Spacing = 8;
        layout.Padding = new Padding(20, 20, 12, 12);
        layout.FitContent = true;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        (scroll.Content, scroll.Viewport, scroll.Horizontal) = (list, viewport, false);

        // Parented to the canvas and not to the list, so the layout group does not count it as a
        // row.
        var template = canvas.RectTransform.CreateChild("LeaderboardRowTemplate");
        template.SetSize(Row);
        template.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)Row.X, (int)Row.Y, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
        var flagHolder = template.CreateChild("FlagHolder");
        flagHolder.SetSize(new Vector2(72, 48));
        // The flag covers -546 to -474, in the gap between the rank cell, which ends at -570, and
        // the name cell, which starts at -435.
        flagHolder.AnchoredPosition = new Vector2(-510, 0);
        UiKit.Picture(flagHolder, "FlagImage", null, new Vector2(72, 48)).GameObject.Name = "FlagImage";
        foreach (var c in Columns)
        {
            var bold = c.Name is "RankText" or "ScoreText";
            var colour = c.Name == "ScoreText" ? UiStyle.Accent : c.Name == "DisplayNameText" ? UiStyle.Text : UiStyle.TextMuted;
            // The cells start empty and bear the names from Columns, so a cell in a copied row can
            // be found by the same name as its head. With wrapping off, a long value stays on one
            // line and keeps the row's height.
            UiKit.Label(template, c.Name, "", UiStyle.BodySize * 0.9f, new Vector2(c.Width, Row.Y), new Vector2(c.X, 0), colour, c.Align, bold).Wrap = false;
        }
        template.GameObject.SetActive(false);

        var manager = scene.CreateObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        manager.leaderboardUIContainer = holder.GameObject;
        manager.scoreListContentParent = list;
        manager.scoreEntryTemplate = template.GameObject;
        manager.refreshButton = refresh;
        // May be null when the caller has no menu button to offer; it is passed on unchecked.
        manager.leaderBoardButton = leaderBoardButton;
        manager.countryFilterDropdown = dropdown;
        manager.loadingText = loading;
        manager.leaderboardTitleText = title;
        close.OnClick.AddListener(manager.HideLeaderboardUI);
        holder.GameObject.SetActive(false);
        return new LeaderboardScreen { canvas = canvas.GameObject, container = holder.GameObject, manager = manager, closeButton = close };
    }
}
