using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;

namespace EightBall.Game.Menus;

/// <summary>
/// Builds the screens' controls in the one style of <see cref="UiStyle"/>: backdrops, panels, labels,
/// buttons, text fields and the loading spinner. Sizes and positions are canvas pixels.
/// </summary>
public static class UiKit
{
    public enum ButtonKind { Primary, Secondary, Accent, Danger }

    /// <summary>A screen's root canvas with the shared backdrop behind everything on it.</summary>
    public static Canvas Screen(Scene scene, string name, int sortOrder = 0, bool backdrop = true)
    {
        var canvas = scene.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (backdrop)
        {
            var back = canvas.RectTransform.CreateChild("Backdrop");
            back.Stretch();
            back.GameObject.AddComponent<Image>().Sprite = UiArt.Backdrop();
        }
        return canvas;
    }

    /// <summary>A dark full-size layer that dims what is behind a dialog and catches its clicks.</summary>
    public static RectTransform Scrim(RectTransform parent, string name = "Scrim")
    {
        var scrim = parent.CreateChild(name);
        scrim.Stretch();
        scrim.GameObject.AddComponent<Image>().Sprite = UiArt.Solid(UiStyle.Scrim);
        return scrim;
    }

    public static RectTransform Panel(RectTransform parent, string name, Vector2 size, Vector2 position = default)
    {
        var panel = parent.CreateChild(name);
        panel.SetSize(size);
        panel.AnchoredPosition = position;
        var image = panel.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Panel((int)size.X, (int)size.Y);
        return panel;
    }

    public static Text Label(RectTransform parent, string name, string content, float fontSize, Vector2 size,
        Vector2 position = default, Color? colour = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var text = rect.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = colour ?? UiStyle.Text;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(RectTransform parent, string name, string label, Vector2 size, Vector2 position = default,
        ButtonKind kind = ButtonKind.Primary)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Button((int)size.X, (int)size.Y, Fill(kind));
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = StateTints;
        var text = Label(rect, "Label", label, UiStyle.ButtonTextSize, size, default,
            kind == ButtonKind.Accent ? UiStyle.TextOnAccent : UiStyle.Text, bold: true);
        text.RectTransform.Stretch();
        return button;
    }

    /// <summary>A one-line text field with its placeholder; a password field shows only mask characters.</summary>
    public static InputField Field(RectTransform parent, string name, string placeholder, Vector2 size, Vector2 position = default,
        bool password = false, int characterLimit = 0)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Field((int)size.X, (int)size.Y);
        var inset = new Vector2(size.X - 2 * UiStyle.Gap, size.Y);
        var hint = Label(rect, "Placeholder", placeholder, UiStyle.BodySize, inset, default, UiStyle.TextMuted, TextAlignment.MiddleLeft);
        var text = Label(rect, "Text", "", UiStyle.BodySize, inset, default, UiStyle.Text, TextAlignment.MiddleLeft);
        text.Wrap = false;
        var field = rect.GameObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.Colors = StateTints;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = password ? ContentType.Password : ContentType.Standard;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A check box with its label to the right; the box is clickable together with the label.</summary>
    public static Toggle Toggle(RectTransform parent, string name, string label, Vector2 size, Vector2 position = default)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Sprite = UiArt.Solid(Color.Clear);
        var box = rect.CreateChild("Box");
        var side = MathF.Min(size.Y, 56);
        box.Place(new Vector2(0, 0.5f), new Vector2(side / 2, 0), new Vector2(side, side));
        box.Pivot = new Vector2(0.5f, 0.5f);
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Sprite = UiArt.Field((int)side, (int)side);
        var check = box.CreateChild("Check");
        check.SetSize(new Vector2(side - 18, side - 18));
        var mark = check.GameObject.AddComponent<Image>();
        mark.Sprite = UiArt.RoundedRect((int)side - 18, (int)side - 18, 8, UiStyle.Primary, UiStyle.Primary, 0, 0.2f);
        mark.RaycastTarget = false;
        var text = Label(rect, "Label", label, UiStyle.SmallSize, new Vector2(size.X - side - UiStyle.Gap, size.Y),
            new Vector2((side + UiStyle.Gap) / 2, 0), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        text.Wrap = false;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Colors = StateTints;
        toggle.Graphic = mark;
        return toggle;
    }

    /// <summary>
    /// A modal dialog on its own canvas: a scrim over the screen and a panel in the middle with a title
    /// and a close button at its top right. Returns the canvas (show or hide it as one object) and the panel.
    /// </summary>
    public static (Canvas Canvas, RectTransform Panel, Button Close) Dialog(Scene scene, string name, string title, Vector2 size,
        int sortOrder = 10, bool closeButton = true)
    {
        var canvas = Screen(scene, name, sortOrder, backdrop: false);
        Scrim(canvas.RectTransform);
        var panel = Panel(canvas.RectTransform, "Panel", size);
        Label(panel, "Title", title, UiStyle.HeadingSize, new Vector2(size.X - 200, 80), new Vector2(0, size.Y / 2 - 70), bold: true);
        Button close = null!;
        if (closeButton)
        {
            close = Button(panel, "Close", "\u00d7", new Vector2(72, 72), new Vector2(size.X / 2 - 60, size.Y / 2 - 60), ButtonKind.Secondary);
            close.GetComponentInChildren<Text>()!.FontSize = UiStyle.HeadingSize;
        }
        return (canvas, panel, close);
    }

    /// <summary>The game's logo: the black ball with a crisp 8 on its disc.</summary>
    public static RectTransform BallLogo(RectTransform parent, Vector2 position, float size)
    {
        var rect = parent.CreateChild("Logo");
        rect.SetSize(new Vector2(size, size));
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.BallIcon(8, (int)size, digits: false);
        image.RaycastTarget = false;
        var eight = Label(rect, "Eight", "8", size * 0.3f, new Vector2(size * 0.5f, size * 0.5f), default, Color.FromBytes(20, 20, 24), bold: true);
        eight.RectTransform.AnchoredPosition = new Vector2(0, size * 0.01f);
        return rect;
    }

    /// <summary>The loading spinner: an arc that turns once every two seconds while shown.</summary>
    public static Image Spinner(RectTransform parent, string name = "Spinner", float size = UiStyle.SpinnerSize, Vector2 position = default)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(new Vector2(size, size));
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Spinner((int)size);
        image.RaycastTarget = false;
        rect.GameObject.AddComponent<RotateImageInPlace>();
        return image;
    }

    /// <summary>
    /// A scrolling grid: a clipped viewport of <paramref name="size"/> whose content grows with its cells
    /// (rows added from a template line up). Returns the viewport and the content the cells go under.
    /// </summary>
    public static (RectTransform Viewport, RectTransform Content) ScrollGrid(RectTransform parent, string name, Vector2 size, Vector2 position,
        Vector2 cell, int columns, float spacing = UiStyle.Gap / 2)
    {
        var viewport = parent.CreateChild(name);
        viewport.SetSize(size);
        viewport.AnchoredPosition = position;
        viewport.GameObject.AddComponent<Image>().Sprite = UiArt.Field((int)size.X, (int)size.Y);
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var content = viewport.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, size.Y);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Columns = columns;
        grid.Spacing = new Vector2(spacing, spacing);
        grid.Padding = new Padding((int)spacing, (int)spacing, (int)spacing, (int)spacing);
        grid.ChildAlignment = TextAlignment.UpperCenter;
        grid.FitContent = true;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        return (viewport, content);
    }

    /// <summary>A drop-down in the field style: the chosen option's text, a caret, and a list in the panel colours.</summary>
    public static Dropdown Dropdown(RectTransform parent, string name, Vector2 size, Vector2 position = default)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = UiArt.Field((int)size.X, (int)size.Y);
        var caption = Label(rect, "Label", "", UiStyle.BodySize, new Vector2(size.X - 3 * UiStyle.Gap - 40, size.Y),
            new Vector2(-UiStyle.Gap - 10, 0), UiStyle.Text, TextAlignment.MiddleLeft);
        caption.Wrap = false;
        Label(rect, "Caret", "\u25bc", UiStyle.SmallSize, new Vector2(40, size.Y), new Vector2(size.X / 2 - 40, 0), UiStyle.TextMuted);
        var dropdown = rect.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.Colors = StateTints;
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = size.Y * 0.8f;
        dropdown.ItemFontSize = UiStyle.SmallSize;
        dropdown.ListColor = UiStyle.Field;
        dropdown.ItemColor = UiStyle.Panel;
        dropdown.ChosenItemColor = UiStyle.Secondary;
        dropdown.ItemTextColor = UiStyle.Text;
        return dropdown;
    }

    /// <summary>A small card with a big value over its caption (statistics, prices).</summary>
    public static Text StatCard(RectTransform parent, string name, string caption, Vector2 size, Vector2 position)
    {
        var card = parent.CreateChild(name);
        card.SetSize(size);
        card.AnchoredPosition = position;
        card.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)size.X, (int)size.Y, UiStyle.FieldRadius,
            UiStyle.Field, UiStyle.PanelEdge, 2, 0.05f);
        Label(card, "Caption", caption, UiStyle.SmallSize, new Vector2(size.X - 16, size.Y * 0.35f), new Vector2(0, -size.Y * 0.27f), UiStyle.TextMuted);
        return Label(card, "Value", "0", UiStyle.HeadingSize, new Vector2(size.X - 16, size.Y * 0.5f), new Vector2(0, size.Y * 0.14f), UiStyle.Accent, bold: true);
    }

    /// <summary>A picture of <paramref name="size"/> that ignores the pointer.</summary>
    public static Image Picture(RectTransform parent, string name, Sprite? sprite, Vector2 size, Vector2 position = default)
    {
        var rect = parent.CreateChild(name);
        rect.SetSize(size);
        rect.AnchoredPosition = position;
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    // tints only darken, so the resting state sits a little below full light and the pointer lifts it
    private static readonly ColorBlock StateTints = new(
        new Color(UiStyle.RestShade, UiStyle.RestShade, UiStyle.RestShade),
        Color.White,
        new Color(UiStyle.PressShade, UiStyle.PressShade, UiStyle.PressShade),
        new Color(UiStyle.RestShade, UiStyle.RestShade, UiStyle.RestShade),
        new Color(0.6f, 0.6f, 0.6f, 0.55f));

    private static Color Fill(ButtonKind kind) => kind switch
    {
        ButtonKind.Secondary => UiStyle.Secondary,
        ButtonKind.Accent => UiStyle.Accent,
        ButtonKind.Danger => UiStyle.Danger,
        _ => UiStyle.Primary,
    };
}
