/*
 * Builds the friends canvas in code and hands its objects to the components that run it. Build
 * lays out the list, makes one hidden row as the pattern for friends, adds the remove
 * confirmation, then fills the menu component's fields and wires the buttons to it. It ends with
 * BuildInvitationDialog, whose canvas is separate, so hiding the friends canvas does not hide an
 * invitation. The friends canvas and the confirmation are returned inactive, while the invitation
 * canvas is left as made, with its panel parked at the closed position.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Online;
using EightBall.Game.Social;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the friends screen and the invitation dialog of the menu scene.</summary>
public sealed class FriendsScreen
{
    /// <summary>
    /// The invitation dialog is the object that carries the listener, so showing or hiding it also
    /// affects that component.
    /// </summary>
    public required GameObject canvas, confirmDialog, invitationDialog;
    public required FacebookFriendsMenu menu;
    public required PhotonChatListener listener;
    public required Button closeButton;
}

/// <summary>Lays out the friends list (filter, scrolling rows with status, challenge and remove), its remove confirmation and the invitation dialog.</summary>
public static class FriendsScreenBuilder
{
    /// <summary>
    /// One size serves the grid's cells and the row template, so a change here keeps the two in
    /// step. The x offsets inside the row are fixed numbers and must be checked by hand.
    /// </summary>
    private static readonly Vector2 Row = new(1160, 96);

    public static FriendsScreen Build(Scene scene, GameObject mainMenu)
    {
        var canvas = UiKit.Screen(scene, "FriendsCanvas", sortOrder: 6, backdrop: true);
        var panel = UiKit.Panel(canvas.RectTransform, "FriendsPanel", new Vector2(1300, 960));
        UiKit.Label(panel, "Title", "Friends", UiStyle.HeadingSize, new Vector2(700, 80), new Vector2(0, 410), bold: true);
        var close = UiKit.Button(panel, "Back", "Back", new Vector2(220, 84), new Vector2(-510, 410), UiKit.ButtonKind.Secondary);
        var filter = UiKit.Field(panel, "FilterInput", "Search friends", new Vector2(700, 76), new Vector2(0, 310), characterLimit: 32);
        filter.GameObject.AddComponent<FriendsFilteringScript>();
        // The mask is 40 wider than a row, 1200 against 1160. Rows belong under content, which the
        // menu receives as its list.
        var (viewport, content) = UiKit.ScrollGrid(panel, "FriendsMask", new Vector2(Row.X + 40, 700), new Vector2(0, -110), Row, columns: 1);

        // The template hangs under the canvas and not under content, so the grid does not lay it
        // out as a friend.
        var template = canvas.RectTransform.CreateChild("FriendRowTemplate");
        template.SetSize(Row);
        template.GameObject.AddComponent<Image>().Sprite = UiArt.RoundedRect((int)Row.X, (int)Row.Y, UiStyle.FieldRadius, UiStyle.Panel, UiStyle.PanelEdge, 2, 0.05f);
        UiKit.Picture(template, "FriendAvatar", UiArt.BallIcon(8, 72, digits: false), new Vector2(72, 72), new Vector2(-520, 0));
        var name = UiKit.Label(template, "FriendName", "", UiStyle.BodySize, new Vector2(420, Row.Y), new Vector2(-230, 0), UiStyle.Text, TextAlignment.MiddleLeft, bold: true);
        // A long name stays on one line and does not grow into a second one inside the 96-high
        // row.
        name.Wrap = false;
        // The lamp's picture is white so that its colour alone decides what is seen; a corner
        // radius of 11 on a 22 square makes it round.
        var lamp = UiKit.Picture(template, "StatusLamp", UiArt.RoundedRect(22, 22, 11, Color.White, Color.White, 0, 0f), new Vector2(22, 22), new Vector2(40, 0));
        lamp.Color = UiStyle.TextMuted;
        var word = UiKit.Label(template, "StatusText", "Offline", UiStyle.SmallSize, new Vector2(130, Row.Y), new Vector2(125, 0), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        var invite = UiKit.Button(template, "InviteFriendButton", "Challenge", new Vector2(210, 70), new Vector2(290, 0), UiKit.ButtonKind.Accent);
        // From here the object is called ChallengeButton, and a lookup by name must use that name.
        invite.GameObject.Name = "ChallengeButton";
        UiKit.Button(template, "RemoveButton", "Remove", new Vector2(170, 70), new Vector2(485, 0), UiKit.ButtonKind.Secondary);
        var data = template.GameObject.AddComponent<PlayFabFriendScript>();
        data.statusIndicator = lamp.GameObject;
        data.statusIndicatorText = word.GameObject;
        // Only copies are meant to be seen, so the pattern itself is switched off once its parts
        // are in place.
        template.GameObject.SetActive(false);

        var (confirm, cp, _) = UiKit.Dialog(scene, "RemoveFriendDialog", "Remove friend", new Vector2(820, 420), sortOrder: 11, closeButton: false);
        // The sentence starts empty because it depends on the friend; the menu gets this label as
        // confirmDialogText.
        var question = UiKit.Label(cp, "Text", "", UiStyle.BodySize, new Vector2(700, 140), new Vector2(0, 20));
        var yes = UiKit.Button(cp, "Confirm", "Remove", new Vector2(260, 84), new Vector2(150, -130));
        var no = UiKit.Button(cp, "Cancel", "Cancel", new Vector2(260, 84), new Vector2(-150, -130), UiKit.ButtonKind.Secondary);
        // kept when the list rewires the button for the friend in question
        yes.OnClick.AddPersistentListener(() => confirm.GameObject.SetActive(false));
        // An ordinary listener is enough here: the menu is handed the confirm button, not this
        // one.
        no.OnClick.AddListener(() => confirm.GameObject.SetActive(false));
        confirm.GameObject.SetActive(false);

        var menu = canvas.GameObject.AddComponent<FacebookFriendsMenu>();
        menu.list = content;
        menu.friendTemplate = template.GameObject;
        menu.friendsMenu = canvas.GameObject;
        menu.mainMenu = mainMenu;
        menu.filterInputField = filter;
        menu.confirmDialog = confirm.GameObject;
        menu.confirmDialogText = question.GameObject;
        menu.confirmDialogButton = yes.GameObject;
        // The new text is dropped because the menu holds the field itself in filterInputField,
        // assigned above.
        filter.OnValueChanged.AddListener(_ => menu.FilterFriends());
        close.OnClick.AddListener(menu.hideFriends);
        _ = viewport;
        canvas.GameObject.SetActive(false);

        var listener = BuildInvitationDialog(scene);
        return new FriendsScreen
        {
            canvas = canvas.GameObject, confirmDialog = confirm.GameObject, invitationDialog = listener.GameObject,
            menu = menu, listener = listener, closeButton = close,
        };
    }

    /// <summary>The invitation dialog: a panel that slides down from above the screen with its sentence, the fee and its buttons.</summary>
    public static PhotonChatListener BuildInvitationDialog(Scene scene)
    {
        var canvas = UiKit.Screen(scene, "InvitationDialog", sortOrder: 12, backdrop: false);
        // Closed and opened differ only in y, 900 against 330, so the panel moves straight down by
        // 570. The panel is created at the same point as closedPosition below; change both
        // together or it starts out of place.
        var opened = new Vector2(0, 330);
        var panel = UiKit.Panel(canvas.RectTransform, "InvitationPanel", new Vector2(980, 300), new Vector2(0, 900));
        var text = UiKit.Label(panel, "Text", "", UiStyle.BodySize, new Vector2(880, 80), new Vector2(0, 80), bold: true);
        var coin = UiKit.Picture(panel, "Coin", UiArt.Coin(48), new Vector2(48, 48), new Vector2(-40, 5));
        var fee = UiKit.Label(panel, "PayoutCoins", "0", UiStyle.BodySize, new Vector2(200, 60), new Vector2(100, 5), UiStyle.Accent, TextAlignment.MiddleLeft, bold: true);
        var accept = UiKit.Button(panel, "AcceptButton", "Accept", new Vector2(240, 80), new Vector2(150, -90), UiKit.ButtonKind.Accent);
        var reject = UiKit.Button(panel, "RejectButton", "Reject", new Vector2(240, 80), new Vector2(-150, -90), UiKit.ButtonKind.Secondary);
        // OK sits between the other two and overlaps both: it spans -120 to 120, Accept starts at
        // 30 and Reject ends at -30. Either the pair or OK alone can be shown.
        var ok = UiKit.Button(panel, "OkButton", "OK", new Vector2(240, 80), new Vector2(0, -90));
        var slide = canvas.GameObject.AddComponent<PanelController>();
        slide.panel = panel;
        slide.openedPosition = opened;
        slide.closedPosition = new Vector2(0, 900);
        var listener = canvas.GameObject.AddComponent<PhotonChatListener>();
        listener.text = text;
        listener.okButton = ok.GameObject;
        listener.acceptButton = accept.GameObject;
        listener.rejectButton = reject.GameObject;
        listener.payoutCoinsText = fee.GameObject;
        listener.payoutCoinIcon = coin.GameObject;
        listener.panelController = slide;
        // Accept and Reject close through the same method and differ only in the answer passed; OK
        // closes a notice and passes no answer.
        accept.OnClick.AddListener(() => listener.hideDialog(PhotonChatListener.Accepted));
        reject.OnClick.AddListener(() => listener.hideDialog(PhotonChatListener.Rejected));
        ok.OnClick.AddListener(listener.closeNotice);
        return listener;
    }
}
