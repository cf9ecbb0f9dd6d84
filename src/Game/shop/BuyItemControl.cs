using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Wallet;

namespace EightBall.Game.Shop;

/// <summary>What a coin-pack card hands its amount to: the payment-type dialog of the deposit flow.</summary>
public interface IPaymentTypeDialog
{
    int amount { get; set; }
}

/// <summary>
/// A coin-pack card: its amount (whole units of the local currency once converted) goes to the
/// payment-type dialog, which it opens.
/// </summary>
public sealed class BuyItemControl : Component, ICoinPackAmount
{
    public const float FindDelay = 0.1f;

    public int buyamount { get; set; }
    public GameObject? paymentTypeDialog;
    public IPaymentTypeDialog? paymentTypeDialogHandler;

    protected override void Start() => StartCoroutine(FindDialog());

    private IEnumerator FindDialog()
    {
        yield return new WaitForSeconds(FindDelay);
        paymentTypeDialogHandler = Runtime.FindObjectOfType<IPaymentTypeDialog>();
        if (paymentTypeDialogHandler is Component { } handler && handler.Transform.Children.Count > 0)
        {
            paymentTypeDialog = handler.Transform.Children[0].GameObject;
            Log.Info("Found first child: " + paymentTypeDialog.Name);
        }
        else Log.Error("PaymentTypeDialog not found or has no children.");
    }

    public void PaymentTypeDialog(bool enabledState) => paymentTypeDialog?.SetActive(enabledState);

    public void buyItem(string amount)
    {
        Log.Info("Buy Coins: " + buyamount);
        if (paymentTypeDialog is null || paymentTypeDialogHandler is null) return;
        paymentTypeDialog.SetActive(true);
        paymentTypeDialogHandler.amount = buyamount;
    }
}
