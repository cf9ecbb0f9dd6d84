/*
 * Runs one cue card, whose single button buys the cue or, once owned, equips it. Start draws the
 * price and ratings and reads ownership and the equipped cue from GameManager, so index, price and
 * ratings must be set before it runs. buyCue branches on own. The cards share GameManager's
 * usingCueText, the label of the equipped card, which lets a newly equipped card reset the
 * previous one.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Shop;

/// <summary>
/// One cue card of the shop: its price, its power, aim and time ratings as lit indicators, and one
/// button that buys the cue, equips an owned one ("Use") or shows the equipped one ("Using").
/// </summary>
public sealed class CueShopController : Component
{
    public const string UseLabel = "Use";
    public const string UsingLabel = "Using";

    public static readonly Color LitColor = new(0, 1, 0, 1);

    public int index;
    public int additionalPower;
    public int additionalAim;
    public int additionalTime;
    public int price = 25;
    public Settings? settings;
    public Text? priceText;
    public List<GameObject> forceIndicators = [];
    public List<GameObject> aimIndicators = [];
    public List<GameObject> timeIndicators = [];
    public GameObject? button;
    public Text? buttonText;
    public Sprite? blueSprite;
    public bool own;

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        if (priceText is not null) priceText.Content = ShopText.Price(price);
        Light(forceIndicators, additionalPower);
        Light(aimIndicators, additionalAim);
        Light(timeIndicators, additionalTime);
        // Ownership comes first because ShowOwned writes "Use"; the equipped check below then
        // replaces it with "Using".
        if (ShopText.Owns(Gm.ownedCues, index)) ShowOwned();
        if (Gm.cueIndex == index)
        {
            Gm.usingCueText = buttonText;
            SetLabel(UsingLabel);
        }
        settings = Runtime.FindObjectOfType<Settings>();
    }

    public void buyCue()
    {
        if (own)
        {
            OnlineCore.Forwarders.SetUsedCue(index, additionalPower, additionalAim, additionalTime);
            // The old label is reset before the new one is set: on a tap on the card already in
            // use both are the same text, and the other order would leave it at "Use". The label
            // may also have been destroyed with its screen, hence the IsAlive test.
            if (Gm.usingCueText is Text { IsAlive: true } previous) previous.Content = UseLabel;
            Gm.usingCueText = buttonText;
            SetLabel(UsingLabel);
            settings?.GetPlayerCues();
            return;
        }
        if (Gm.coinsCount < price)
        {
            Gm.dialog?.SetActive(true);
            return;
        }
        OnlineCore.Forwarders.RemoveCoinsRequest(price);
        OnlineCore.Forwarders.UpdateBoughtCues(index);
        // Buying does not equip: the card now reads "Use", and the next tap takes the owned
        // branch.
        ShowOwned();
    }

    private void ShowOwned()
    {
        if (button?.GetComponent<Image>() is { } image && blueSprite is not null) image.Sprite = blueSprite;
        SetLabel(UseLabel);
        own = true;
    }

    private void SetLabel(string label)
    {
        if (buttonText is not null) buttonText.Content = label;
    }

    private static void Light(List<GameObject> indicators, int count)
    {
        // A rating longer than its row lights the whole row.
        for (var i = 0; i < Math.Min(count, indicators.Count); i++)
            if (indicators[i].GetComponent<Image>() is { } image) image.Color = LitColor;
    }
}
