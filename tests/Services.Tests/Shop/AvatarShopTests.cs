/*
 * Checks how avatars are listed, chosen and bought in the shop, partly against running services
 * and partly against a recording server that gives set replies. Load builds the profile and the
 * shop with the avatar tab open, and Rows reads the gallery's present buttons. The tests save a
 * session before loading, because the gallery and the cards send their requests as the scene comes
 * up. After that they run frames until a row, label or dialog shows that a reply has been handled,
 * and compare the game's coin count, the profile picture and the services' answers.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;
using EightBall.Game.Shop;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Shop;

/// <summary>The avatar gallery and the avatar cards against the real services and a recording server.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class AvatarShopTests
{
    /// <summary>
    /// A record, so that tests can take the two screen groups apart in one assignment.
    /// </summary>
    private sealed record Loaded(ShopScreens Shop, ProfileScreens Profile);

    /// <summary>
    /// The shop canvas and its avatar tab are made active while the scene is built, so the gallery
    /// and the cards are running once the first frames pass. The scene callback must have run
    /// before LoadScene returns, as its result is handed back directly.
    /// </summary>
    private static Loaded Load(GameClientHarness game)
    {
        Loaded loaded = null!;
        game.LoadScene("Menu", scene =>
        {
            var profile = ProfileScreensBuilder.Build(scene);
            var shop = ShopScreensBuilder.Build(scene);
            shop.shopCanvas.SetActive(true);
            ShopScreensBuilder.ShowTab(shop.tabs, ShopScreensBuilder.AvatarsTab);
            loaded = new Loaded(shop, profile);
        });
        return loaded;
    }

    /// <summary>
    /// Reads the container afresh on each call and skips children that are hidden or destroyed,
    /// since a reload replaces the rows. A button kept from an earlier call may therefore belong to
    /// a row that is gone.
    /// </summary>
    private static Button[] Rows(AvatarGallery gallery) =>
        gallery.container!.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.IsAlive).Select(c => c.GameObject.GetComponent<Button>()!).ToArray();

    [Fact]
    public async Task The_gallery_lists_the_catalogue_and_a_tap_makes_the_avatar_active_on_the_profile_and_the_services()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("ava@example.com");
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "ava@example.com", "Ava");
        var (shop, profile) = Load(game);
        var gallery = shop.avatarGallery;
        // Only four of the eight catalogue entries get a row, because this new account has bought
        // none and the rest have to be owned first.
        game.RunUntil(() => Rows(gallery).Length == 4);
        Assert.Equal(8, gallery.allAvatars.Count);
        Assert.Empty(gallery.ownedAvatarIds);

        var rookie = Rows(gallery).Single(r => r.Name == "Avatar_3");
        rookie.OnClick.Invoke();
        game.RunUntil(() => shop.avatarDialog.ActiveSelf);
        Assert.Equal(AvatarGallery.UpdatedText, shop.avatarDialogText.Content);
        Assert.Equal("Avatar3", profile.settings.avatarImage!.Sprite!.Name);
        // The game must hold the very sprite the profile shows, not merely one of the same name.
        Assert.Same(profile.settings.avatarImage.Sprite, game.Gm.avatarMy);

        // a reload rebuilds the rows; loads that overlap leave only the last one's rows; the profile then brings the new id
        gallery.Load();
        gallery.Load();
        game.RunUntil(() => Rows(gallery).Length >= 4);
        // The replies come in real time but are handled in frames, so frames run before and after
        // the pause. A row left by the first of the two loads would then make the count exceed 4.
        game.RunFrames(90);
        await Task.Delay(300);
        game.RunFrames(30);
        Assert.Equal(4, Rows(gallery).Length);
        profile.settings.RefreshPlayerUI();
        game.RunUntil(() => game.Gm.avatarId == 3);
    }

    [Fact]
    public async Task A_card_buys_its_avatar_for_exactly_its_price_and_then_reads_owned_and_too_few_coins_are_refused()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("buy@example.com");
        // The wallet and the game's own count both start at exactly the avatar's price of 500,
        // which tests the edge where the purchase is just possible.
        await services.DepositAsync(token, 500);
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "buy@example.com", "Buyer");
        game.Gm.coinsCount = 500;
        var (shop, _) = Load(game);
        var banker = shop.avatarCards.Single(c => c.avatarId == "5");
        var legend = shop.avatarCards.Single(c => c.avatarId == "8");
        // The button can be used once the card's ownership check has come back, so the purchase
        // below does not race with that check.
        game.RunUntil(() => banker.btnText!.Content == BuyAvatar.BuyLabel && banker.buyButton!.Interactable);

        // This avatar costs more than the 500 coins, and the refusal shows within the call,
        // without a frame being run.
        legend.BuyAva(0);
        Assert.True(shop.avatarDialog.ActiveSelf);
        Assert.Equal("Not enough coins", shop.avatarDialogText.Content);
        shop.avatarDialog.SetActive(false);

        // Two taps in a row may charge once: the count drops from 500 to 0 in the call itself, and
        // the log line checked below must occur a single time.
        banker.BuyAva(0);
        banker.BuyAva(0);
        Assert.Equal(0, game.Gm.coinsCount);
        game.RunUntil(() => banker.own);
        Assert.Equal(("Owned", false, "Avatar purchase successfully"), (banker.btnText!.Content, banker.buyButton!.Interactable, shop.avatarDialogText.Content));
        Assert.Single(game.LogTexts(LogLevel.Info), l => l == "Avatar purchase successfully saved.");
        // The card's own flag is local, so the gallery is loaded again to see that the services
        // list the avatar as owned.
        shop.avatarGallery.Load();
        game.RunUntil(() => shop.avatarGallery.ownedAvatarIds.Contains("5"));
    }

    [Fact]
    public async Task The_gallery_offers_the_free_and_the_bought_avatars_only_and_a_refused_one_says_so()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("own@example.com");
        await services.DepositAsync(token, 500);
        // bought as the shop buys: the debit, then the purchase
        (await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, CurrencyService.DeductPath, token, """{"amount":500,"matchId":""}"""))).EnsureSuccessStatusCode();
        (await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/avatars/purchase/6", token, ""))).EnsureSuccessStatusCode();
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "own@example.com", "Own");
        var (shop, profile) = Load(game);
        var gallery = shop.avatarGallery;
        game.RunUntil(() => Rows(gallery).Length == 5);
        // Extra frames after the fifth row would bring up a sixth, if one were on its way.
        game.RunFrames(5);
        // The four free avatars and the bought 6. The names sort as text, which equals number
        // order here because each has one digit.
        Assert.Equal(["Avatar_1", "Avatar_2", "Avatar_3", "Avatar_4", "Avatar_6"], Rows(gallery).Select(r => r.Name).Order().ToArray());

        var before = profile.settings.avatarImage!.Sprite;
        var picture = Rows(gallery)[0].GetComponentInChildren<Image>()!.Sprite!;
        // Avatar 7 has no row to tap, so the coroutine is started directly, with the picture of
        // another row. The services' refusal ends up in the dialog and the profile keeps its
        // sprite.
        gallery.StartCoroutine(gallery.SetActiveAvatar("7", picture));
        game.RunUntil(() => shop.avatarDialog.ActiveSelf);
        Assert.Equal(AvatarGallery.RefusedText + ": This avatar is not owned.", shop.avatarDialogText.Content);
        Assert.Same(before, profile.settings.avatarImage.Sprite);
    }

    [Theory]
    [InlineData(500, "Purchase failed")]
    [InlineData(200, "Avatar purchase successfully")]
    public async Task A_purchase_posts_an_empty_body_beside_the_debit_and_tells_its_outcome_and_an_unreadable_owned_list_leaves_the_card_buyable(int status, string message)
    {
        await using var server = await RecordingServer.StartAsync();
        (server.Status, server.Reply) = (status, status == 200 ? "not json" : """{"message":"down"}""");
        using var game = new GameClientHarness(server.Address);
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        game.Gm.coinsCount = 700;
        var (shop, _) = Load(game);
        var card = shop.avatarCards[0];
        game.RunUntil(() => card.buyButton!.Interactable);
        Assert.Equal(BuyAvatar.BuyLabel, card.btnText!.Content);
        if (status != 200) Assert.Contains(game.LogTexts(LogLevel.Error), l => l.StartsWith("Failed to check avatar ownership: ", StringComparison.Ordinal));
        // Drops the requests made while loading, so that the two posts counted below are the debit
        // and the purchase of this one tap.
        server.Requests.Clear();
        card.BuyAva(0);
        game.RunUntil(() => shop.avatarDialogText.Content == message);
        game.RunUntil(() => server.Requests.Count(r => r.Method == "POST") == 2);
        var purchase = server.Requests.Single(r => r.Target == "/avatars/purchase/5");
        // The purchase names its avatar in the path, so it has neither body nor content type.
        Assert.Equal(0, purchase.BodyLength);
        Assert.False(purchase.Headers.ContainsKey("Content-Type"));
        // a failed deduction gives the coins back; a failed purchase alone would not
        // the debit's reply may come after the purchase's
        game.RunUntil(() => game.Gm.coinsCount == (status == 200 ? 700 - 500 : 700));
    }
}
