/*
 * Shows one chat pack of the shop and sells it for coins. fillData must run first: it picks the
 * pack by index, stores the index and price that buyChat later uses, and marks a pack already
 * listed in GameManager's ownedChats. buyChat sends the debit and the bought index through the
 * online forwarders and marks the card owned at once, without waiting for an answer.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Shop;

/// <summary>
/// One chat pack of the shop: its name, its price in coins, a preview of its four messages in bubbles
/// and a buy button. The pack named "Emoticons" also turns on the in-match emoji.
/// </summary>
public sealed class ChatShopController : Component
{
    public const string OwnedLabel = "Owned";
    public const string EmojiPackName = "Emoticons";

    public Text? priceText;
    public Text? chatName;
    public GameObject? button;
    public Text? buttonText;
    public int price;
    public int index;
    public List<GameObject> bubbles = [];

    private static GameManager Gm => GameManager.Instance;

    public void fillData(int i)
    {
        // The three arrays are read with the same index, so the shortest sets the limit. A refused
        // index leaves the card as it was.
        if (i < 0 || i >= StaticStrings.chatMessagesExtended.Length || i >= StaticStrings.chatPrices.Length || i >= StaticStrings.chatNames.Length)
        {
            Log.Error("Chat shop: there is no chat pack " + i + ".");
            return;
        }
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText is not null) priceText.Content = ShopText.Price(price);
        var name = StaticStrings.chatNames[i];
        if (chatName is not null) chatName.Content = name;
        Log.Info(name);
        var messages = StaticStrings.chatMessagesExtended[i];
        // Bubbles beyond the messages are hidden: with 6 bubbles and 4 messages, 0 to 3 show and 4
        // and 5 do not. Messages beyond the bubbles are not shown.
        for (var j = 0; j < bubbles.Count; j++)
        {
            var shown = j < messages.Length;
            bubbles[j].SetActive(shown);
            if (shown && bubbles[j].Transform.Children.Count > 0 && bubbles[j].Transform.Children[0].GameObject.GetComponent<Text>() is { } text)
                text.Content = messages[j];
        }
        if (ShopText.Owns(Gm.ownedChats, i))
        {
            ShowOwned();
            if (name == EmojiPackName)
            {
                Gm.ownEmojiPack = true;
                Log.Info("Emoji Pack:" + Gm.ownEmojiPack + ": " + name);
                SaveEmojiChoice("true");
            }
        }
    }

    public void buyChat()
    {
        // A balance equal to the price is enough; below it the shared dialog opens and nothing is
        // sent.
        if (Gm.coinsCount < price)
        {
            Gm.dialog?.SetActive(true);
            return;
        }
        OnlineCore.Forwarders.RemoveCoinsRequest(price);
        OnlineCore.Forwarders.UpdateBoughtChats(index);
        ShowOwned();
        if (StaticStrings.chatNames[index] == EmojiPackName)
        {
            Gm.ownEmojiPack = true;
            SaveEmojiChoice("true");
        }
    }

    /// <summary>
    /// Just the exact text "true" turns the pack on; "True", "1" or an empty text turns it off.
    /// </summary>
    public static void SaveEmojiChoice(string value)
    {
        Gm.ownEmojiPack = value == "true";
        Log.Info("Emoji pack status updated: " + value);
    }

    private void ShowOwned()
    {
        // A disabled button keeps an owned pack from being bought again by a tap.
        if (button?.GetComponent<Button>() is { } b) b.Interactable = false;
        if (buttonText is not null) buttonText.Content = OwnedLabel;
    }
}
