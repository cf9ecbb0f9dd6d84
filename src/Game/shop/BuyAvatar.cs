/*
 * Runs one avatar's buy button from the ownership check to the purchase. Start wires the button
 * and asks the backend for the owned avatars; until the reply reaches ShowOwned the button stays
 * disabled. A tap goes through BuyAva, which checks coins, ownership and a running purchase before
 * it starts Purchase. ShowOwned then updates the card without asking the backend again.
 */
using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Shop;

/// <summary>The buy button of one avatar card: shows whether the player owns the avatar and buys it for coins.</summary>
public sealed class BuyAvatar : Component
{
    public const string OwnedLabel = "Owned", BuyLabel = "Buy";

    public int buyAmount;
    public string avatarId = "";
    public Text? btnText;
    public Text? dialogText;
    public Button? buyButton;
    public bool own;
    public GameObject? avatarDialog;
    public Settings? settings;

    /// <summary>
    /// Set by BuyAva and cleared by Purchase after either outcome, so a failed purchase can be
    /// tried again.
    /// </summary>
    private bool purchasing;

    protected override void Start()
    {
        settings = Runtime.FindObjectOfType<Settings>();
        buyButton = GetComponent<Button>();
        if (buyButton is not null)
        {
            // Drops listeners added earlier in code, so one tap does not run several handlers.
            buyButton.OnClick.RemoveAllListeners();
            buyButton.OnClick.AddListener(() => BuyAva(0));
            buyButton.Interactable = false;
        }
        btnText = GetComponentInChildren<Text>();
        CheckAvatarOwnership(avatarId);
    }

    public void CheckAvatarOwnership(string id)
    {
        // A card without an id asks nothing, so the button that Start disabled stays disabled.
        if (string.IsNullOrEmpty(id)) return;
        StartCoroutine(AvatarCalls.Owned(reply =>
        {
            // The card may have been destroyed while the request was under way.
            if (!IsAlive) return;
            // An unsuccessful reply counts as not owned, which labels the button "Buy" and enables
            // it.
            var owned = reply.Success && AvatarGallery.ReadList(reply.Text).Any(a => a.id == id);
            if (!reply.Success) Log.Error("Failed to check avatar ownership: " + reply.Text);
            ShowOwned(owned);
        }));
    }

    public void BuyAva(int unused)
    {
        // Having exactly the price is enough: at a price of 100, 99 coins stop here and 100 go on.
        if (GameManager.Instance.coinsCount < buyAmount)
        {
            Log.Info("Not enough coins");
            ShowDialog("Not enough coins");
            return;
        }
        if (own)
        {
            Log.Info("Avatar already owned.");
            return;
        }
        // A second tap while the purchase is on its way would pay twice for one avatar.
        if (purchasing) return;
        purchasing = true;
        StartCoroutine(Purchase());
    }

    private IEnumerator Purchase()
    {
        BackendReply? reply = null;
        var call = AvatarCalls.Purchase(avatarId, r => reply = r);
        // The debit goes out in the same step as the purchase, whatever the purchase's outcome.
        OnlineCore.Forwarders.RemoveCoinsRequest(buyAmount);
        yield return call;
        purchasing = false;
        if (reply!.Success)
        {
            Log.Info("Avatar purchase successfully saved.");
            ShowDialog("Avatar purchase successfully");
            ShowOwned(true);
        }
        else
        {
            Log.Error("Failed to purchase avatar: " + reply.Text);
            ShowDialog("Purchase failed");
        }
    }

    public void showDialog(bool state) => avatarDialog?.SetActive(state);

    private void ShowDialog(string message)
    {
        if (dialogText is not null) dialogText.Content = message;
        avatarDialog?.SetActive(true);
    }

    /// <summary>
    /// Keeps the flag, the label and the button in step; change ownership through this method
    /// instead of setting own directly.
    /// </summary>
    private void ShowOwned(bool owned)
    {
        own = owned;
        if (btnText is not null) btnText.Content = owned ? OwnedLabel : BuyLabel;
        if (buyButton is not null) buyButton.Interactable = !owned;
    }
}
