/*
 * Checks the shop's chat packs and the coin packs that lead to a payment. Load builds the shop
 * with the wanted tab open, plus an inactive dialog for too few coins, and lets a test add objects
 * to the scene before it starts. The chat tests set the owned list and the coins on the game's
 * manager, buy through a pack's controller, and compare labels, coins and the services' data. The
 * coin-pack test waits for an exchange rate and then looks at what the pack hands to a payment
 * dialog.
 */
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Scenes;
using EightBall.Game.Shop;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Shop;

/// <summary>The chat packs of the shop against the real services, and the coin-pack cards' hand-over to the payment dialog.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class ChatShopTests
{
    /// <summary>
    /// Opens the given tab during the build, so its list reads the manager's state as it then is:
    /// owned packs have to be set before this call. The extra step runs last, with the shop already
    /// built.
    /// </summary>
    private static ShopScreens Load(GameClientHarness game, string tab, Action<Scene>? extra = null)
    {
        ShopScreens shop = null!;
        game.LoadScene("Menu", scene =>
        {
            shop = ShopScreensBuilder.Build(scene);
            shop.shopCanvas.SetActive(true);
            ShopScreensBuilder.ShowTab(shop.tabs, tab);
            var notEnough = scene.CreateObject("NotEnoughCoins");
            // Starts inactive, so finding it active later proves that a refused purchase opened
            // it.
            notEnough.SetActive(false);
            game.Gm.dialog = notEnough;
            extra?.Invoke(scene);
        });
        return shop;
    }

    private static Button BuyButton(ChatShopController item) => item.button!.GetComponent<Button>()!;

    [Fact]
    public async Task Seven_packs_are_offered_at_150_and_buying_the_emoticons_with_exactly_150_owns_it_on_the_services()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("chat@example.com");
        // The services' wallet gets the full 150, while the game's own count is set to 149 first,
        // so the refusal below comes from the game's count.
        await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", token, """{"amount":150}"""));
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "chat@example.com", "Chat");
        (game.Gm.ownedChats, game.Gm.coinsCount, game.Gm.ownEmojiPack) = ("", 149, false);
        var shop = Load(game, ShopScreensBuilder.ChatTab);
        var items = shop.chatList.items;
        Assert.Equal(7, items.Count);
        Assert.All(items, i => Assert.Equal(("150", "Buy", true), (i.priceText!.Content, i.buttonText!.Content, BuyButton(i).Interactable)));
        Assert.Equal(["Rematch", "Motivate", "Emoticons", "Cheers", "Break", "Gags", "Laughing"], items.Select(i => i.chatName!.Content));
        Assert.Equal("Best of 3?", items[0].bubbles[2].Transform.Children[0].GameObject.GetComponent<Text>()!.Content);

        // At 149 coins the pack is one coin too dear: the dialog opens and neither coins nor the
        // owned list change.
        items[2].buyChat();
        Assert.True(game.Gm.dialog!.ActiveSelf);
        Assert.Equal(("", 149), (game.Gm.ownedChats, game.Gm.coinsCount));

        game.Gm.coinsCount = 150;
        items[2].buyChat();
        // The pack is noted by its quoted index with a semicolon in front, even when the list was
        // empty, which gives ;'2'. Coins, list and emoji flag all change within the call, before
        // the services have answered.
        Assert.Equal((";'2'", 0, true), (game.Gm.ownedChats, game.Gm.coinsCount, game.Gm.ownEmojiPack));
        Assert.Equal(("Owned", false), (items[2].buttonText!.Content, BuyButton(items[2]).Interactable));
        // The log line marks the services' reply; reading the player's data earlier could miss the
        // purchase.
        game.RunUntil(() => game.LogTexts(LogLevel.Info).Contains("Bought chat added on server."));
        var reply = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/me/data", token));
        using var data = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Contains("'2'", data.RootElement.GetProperty("ownedChats").GetString());
    }

    [Fact]
    public async Task An_owned_emoticons_pack_turns_the_emoji_on_when_the_list_is_built()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        (game.Gm.ownedChats, game.Gm.ownEmojiPack) = (";'2';'5'", false);
        // The owned list holds 2 and 5 by now, while the emoji flag was set to false, so a true
        // flag afterwards comes from building the list.
        var shop = Load(game, ShopScreensBuilder.ChatTab);
        Assert.True(game.Gm.ownEmojiPack);
        Assert.Equal(["Buy", "Buy", "Owned", "Buy", "Buy", "Owned", "Buy"], shop.chatList.items.Select(i => i.buttonText!.Content));
    }

    /// <summary>
    /// A dialog that does nothing but keep the amount, so the test can read what the coin pack
    /// passed through the interface.
    /// </summary>
    private sealed class PaymentDialogStandIn : Component, IPaymentTypeDialog
    {
        public int amount { get; set; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_coin_pack_opens_the_payment_dialog_with_its_converted_amount_once_the_dialog_is_found(bool dialogPresent)
    {
        await using var server = await RecordingServer.StartAsync();
        // One dollar is 130 shillings, so the pack's 5 becomes 5 * 130 = 650, shown as KES 650 for
        // the country chosen below.
        server.Reply = """[{"baseCurrency":"USD","quoteCurrency":"KES","rate":130}]""";
        using var game = new GameClientHarness(server.Address);
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        EightBall.Engine.Storage.PlayerPrefs.SetString(EightBall.Game.Core.PreferenceKeys.SelectedCountryCode, "KE");
        GameObject? form = null;
        PaymentDialogStandIn? dialog = null;
        var shop = Load(game, ShopScreensBuilder.CoinsTab, scene =>
        {
            scene.CreateObject("CountrySelector").AddComponent<EightBall.Game.Wallet.CountrySelector>();
            // Without the dialog both variables stay null, and the null-tolerant reads at the end
            // turn that into false and 0.
            if (!dialogPresent) return;
            dialog = scene.CreateObject("PaymentTypeDialog").AddComponent<PaymentDialogStandIn>();
            // The pack opens the dialog's child and not the dialog object itself, so the child
            // starts inactive.
            form = RectTransform.Of(dialog.GameObject).CreateChild("Form").GameObject;
            form.SetActive(false);
        });
        var pack = shop.coinPacks[1];
        Assert.Equal(5, pack.buyamount); // the card's own amount until the rate has come
        game.RunUntil(() => pack.buyamount == 650);
        Assert.Equal("KES 650", pack.GetComponent<EightBall.Game.Wallet.CurrencyConverter>()!.coinText!.Content);
        // Gives the pack some frames to find the dialog before the tap.
        for (var i = 0; i < 8; i++) game.RunFrames(1);
        pack.buyItem("");
        // With the dialog present its form opens and holds 650. Without it nothing opens, and an
        // error is logged instead.
        Assert.Equal(dialogPresent, form?.ActiveSelf ?? false);
        Assert.Equal(dialogPresent ? 650 : 0, dialog?.amount ?? 0);
        Assert.Equal(!dialogPresent, game.LogTexts(LogLevel.Error).Contains("PaymentTypeDialog not found or has no children."));
    }
}
