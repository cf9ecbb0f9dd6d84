using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Shop;

/// <summary>
/// Keeps a cue card's button current every frame in the list of the player's cues: owned reads "Use"
/// on a blue button, equipped reads "Using", and a card of a cue the player neither owns nor uses
/// takes itself out of the list 10 s after it first finds so.
/// </summary>
public sealed class MyCueActivator : Component
{
    public const float RemoveAfterSeconds = 10f;
    public static readonly Color OwnedTint = new(0, 0, 1, 1);

    public Image? button;
    public int cueIndex;
    public Text? label;

    private bool removing;

    protected override void Start()
    {
        if (GetComponent<CueShopController>() is { } card)
        {
            cueIndex = card.index;
            label ??= card.buttonText;
            button ??= card.button?.GetComponent<Image>();
        }
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var owned = Owned();
        if (owned)
        {
            if (button is not null) button.Color = OwnedTint;
            if (label is not null) label.Content = CueShopController.UseLabel;
        }
        var equipped = Equipped();
        if (equipped && label is not null) label.Content = CueShopController.UsingLabel;
        if (!owned && !equipped && !removing)
        {
            removing = true;
            // A cue bought or equipped in the meantime keeps its card.
            Invoke(() =>
            {
                if (!Owned() && !Equipped()) GameObject.Destroy();
                else removing = false;
            }, RemoveAfterSeconds);
        }
    }

    private bool Owned() => ShopText.Owns(GameManager.Instance.ownedCues, cueIndex);

    private bool Equipped() => GameManager.Instance.cueIndex == cueIndex;
}
