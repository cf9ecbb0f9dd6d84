using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Shop;

namespace EightBall.Game.Wallet;

/// <summary>
/// The payment-method dialog a coin pack opens with its amount (mobile money or PayPal), which also
/// holds the PayPal withdrawal form.
/// </summary>
public sealed class PaymentTypeDialog : Component, IPaymentTypeDialog
{
    public PaymentHandler? paymentHandler;
    public InputField? paypalInputField;
    public InputField? paypalWithdrawalEmailInputField;
    public InputField? papypalAmountWithdrwalField;
    /// <summary>The amount to pay, in whole units of the local currency; the amount label follows it.</summary>
    public int amount
    {
        get => _amount;
        set
        {
            // The value is stored even when no label is attached; the currency code is read from
            // the preferences at each set, so a later currency change shows only after the next
            // set.
            _amount = value;
            if (amountLabel is not null)
                amountLabel.Content = "Amount: " + value.ToString(CultureInfo.InvariantCulture) + " "
                                      + EightBall.Engine.Storage.PlayerPrefs.GetString(Core.PreferenceKeys.SelectedCurrencyCode, Core.PreferenceKeys.DefaultSelectedCurrencyCode);
        }
    }

    public Text? amountLabel;
    private int _amount;
    public string? paypalEmail;

    protected override void Start() => paymentHandler = Runtime.FindObjectOfType<PaymentHandler>();

    public void SetAmount(int value) => amount = value;

    public void SelectPaymentType(string paymentType)
    {
        var text = amount.ToString(CultureInfo.InvariantCulture);
        switch (paymentType)
        {
            case "STK":
                paymentHandler?.SendStkPush(text);
                break;
            case "PayPal":
                if (string.IsNullOrEmpty(paypalEmail)) Log.Error("PayPal email is not set.");
                // The handler refuses an empty address itself, with a message the player sees.
                paymentHandler?.SendPaypalDeposit(text, paypalEmail);
                break;
        }
    }

    public void SetPayPalEmail() => paypalEmail = paypalInputField?.Text;

    /// <summary>
    /// Writes the same field as the deposit form, so whichever setter ran last decides the address
    /// both routes use.
    /// </summary>
    public void SetPaypalWithdrawalEmail() => paypalEmail = paypalWithdrawalEmailInputField?.Text;

    public void SetPaypalWithdrwalAmount()
    {
        amount = int.TryParse(papypalAmountWithdrwalField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        if (amount <= 0)
        {
            Log.Error("Amount is not set or is zero.");
            paymentHandler?.ShowDialog(PaymentHandler.AmountRefusedText);
            return;
        }
        paymentHandler?.SendPayPalWithdrawalRequest(amount.ToString(CultureInfo.InvariantCulture), paypalEmail);
    }
}
