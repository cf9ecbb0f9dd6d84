/*
 * Builds two dialogs, one for choosing how to pay or withdraw and one for status messages, and
 * connects their controls to the components behind them. Build adds the PaymentHandler to the
 * object of the Settings it is given, so that Settings must exist first, while the
 * PaymentTypeDialog gets a holder object of its own. Clicks go to these two components, apart from
 * the type dialog's close button, which just hides its canvas. Both dialogs are left inactive, and
 * the returned PaymentScreens holds the references needed to open them.
 */
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;
using EightBall.Game.Wallet;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the deposit and withdrawal dialogs of the menu scene.</summary>
public sealed class PaymentScreens
{
    public required PaymentHandler handler;
    public required PaymentTypeDialog typeDialog;
    /// <summary>
    /// typeDialogCanvas is the visible child of typeDialog's object, so showing the dialog means
    /// activating this canvas; the parent stays active.
    /// </summary>
    public required GameObject typeDialogCanvas, statusDialog;
    public required Text amountText;
    public required Button mobileMoneyButton, paypalButton, paypalWithdrawButton;
}

/// <summary>
/// Lays out the payment-method dialog (mobile money or PayPal for a coin pack, and the PayPal
/// withdrawal form) and the status dialog, and puts the payment handler on the profile panel's object.
/// </summary>
public static class PaymentScreensBuilder
{
    /// <summary>
    /// Call it once for each Settings: every call adds another PaymentHandler to that object.
    /// </summary>
    public static PaymentScreens Build(Scene scene, Settings settings)
    {
        // Sort order 14 against the payment-type dialog's 13 keeps a status message in front when
        // both are open.
        var (status, statusPanel, statusClose) = UiKit.Dialog(scene, "PaymentDialog", "Payments", new Vector2(900, 420), sortOrder: 14);
        var statusText = UiKit.Label(statusPanel, "Text", "", UiStyle.BodySize, new Vector2(780, 160), new Vector2(0, -40), UiStyle.TextMuted);
        var handler = settings.GameObject.AddComponent<PaymentHandler>();
        (handler.Dialog, handler.dialogText) = (status.GameObject, statusText);
        // Closing goes through the handler, so anything HideDialog does also happens on this
        // button.
        statusClose.OnClick.AddListener(handler.HideDialog);
        status.GameObject.SetActive(false);

        var holder = scene.CreateObject("PaymentTypeDialog");
        var typeDialog = holder.AddComponent<PaymentTypeDialog>();
        var (canvas, panel, close) = UiKit.Dialog(scene, "PaymentTypeCanvas", "Top up or withdraw", new Vector2(1400, 700), sortOrder: 13);
        canvas.GameObject.Transform.SetParent(holder.Transform, keepWorld: false);

        // The two columns are centred on x -340 and 340; controls 520 wide span -600 to -80 and 80
        // to 600, which leaves 80 on each side of the divider.
        UiKit.Label(panel, "PayTitle", "Pay", UiStyle.BodySize, new Vector2(560, 56), new Vector2(-340, 190), bold: true);
        var amount = UiKit.Label(panel, "Amount", "", UiStyle.SmallSize, new Vector2(560, 44), new Vector2(-340, 140), UiStyle.Accent);
        var mobile = UiKit.Button(panel, "MobileMoney", "Mobile money", new Vector2(520, UiStyle.ButtonHeight), new Vector2(-340, 55));
        var paypalEmail = UiKit.Field(panel, "PaypalEmail", "PayPal e-mail", new Vector2(520, UiStyle.FieldHeight), new Vector2(-340, -60), characterLimit: 120);
        var paypal = UiKit.Button(panel, "PayWithPaypal", "Pay with PayPal", new Vector2(520, UiStyle.ButtonHeight), new Vector2(-340, -165), UiKit.ButtonKind.Secondary);

        var divider = panel.CreateChild("Divider");
        divider.SetSize(new Vector2(3, 420));
        divider.AnchoredPosition = new Vector2(0, -10);
        divider.GameObject.AddComponent<Image>().Sprite = UiArt.Solid(UiStyle.PanelEdge);

        UiKit.Label(panel, "WithdrawTitle", "Withdraw to PayPal", UiStyle.BodySize, new Vector2(560, 56), new Vector2(340, 190), bold: true);
        var withdrawEmail = UiKit.Field(panel, "WithdrawEmail", "PayPal e-mail", new Vector2(520, UiStyle.FieldHeight), new Vector2(340, 90), characterLimit: 120);
        var withdrawAmount = UiKit.Field(panel, "WithdrawAmount", "Amount", new Vector2(520, UiStyle.FieldHeight), new Vector2(340, -25), characterLimit: 10);
        var withdraw = UiKit.Button(panel, "Withdraw", "Withdraw", new Vector2(520, UiStyle.ButtonHeight), new Vector2(340, -165), UiKit.ButtonKind.Accent);
        UiKit.Label(panel, "Note", "The coins reach your wallet once the payments page is done.", UiStyle.SmallSize,
            new Vector2(1200, 44), new Vector2(0, -290), UiStyle.TextMuted);

        typeDialog.amountLabel = amount;
        (typeDialog.paypalInputField, typeDialog.paypalWithdrawalEmailInputField, typeDialog.papypalAmountWithdrwalField) = (paypalEmail, withdrawEmail, withdrawAmount);
        // The argument is a key, not the caption: this button reads Mobile money but passes STK.
        mobile.OnClick.AddListener(() => typeDialog.SelectPaymentType("STK"));
        paypal.OnClick.AddListener(() =>
        {
            // The address is handed over before the method is selected, so the selection can
            // already use it.
            typeDialog.SetPayPalEmail();
            typeDialog.SelectPaymentType("PayPal");
        });
        withdraw.OnClick.AddListener(() =>
        {
            typeDialog.SetPaypalWithdrawalEmail();
            typeDialog.SetPaypalWithdrwalAmount();
        });
        close.OnClick.AddListener(() => canvas.GameObject.SetActive(false));
        canvas.GameObject.SetActive(false);
        return new PaymentScreens
        {
            handler = handler, typeDialog = typeDialog, typeDialogCanvas = canvas.GameObject, statusDialog = status.GameObject,
            amountText = amount, mobileMoneyButton = mobile, paypalButton = paypal, paypalWithdrawButton = withdraw,
        };
    }
}
