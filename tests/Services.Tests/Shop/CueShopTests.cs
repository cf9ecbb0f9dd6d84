/*
 * Checks buying, equipping and listing cues. LoadShop builds the shop and opens both cue tabs
 * once, and the tests set owned cues, the cue in use and the coins on the game's manager before
 * that, because the cards take their labels from it. One method, buyCue, serves every tap: it buys
 * a cue that is not owned and equips one that is. Running services confirm what was stored, read
 * through DataAsync, while a recording server shows when nothing was sent.
 */
using System.Text.Json;
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Scenes;
using EightBall.Game.Shop;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Shop;

/// <summary>The cue cards of the shop against the real services: buying, equipping, refusing, and the player's list.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class CueShopTests
{
    /// <summary>
    /// Shows the player's tab and then the shop's, so that both lists have been active once and the
    /// shop's is the one left open. The frame at the end lets the cards set their labels before a
    /// test reads them.
    /// </summary>
    private static ShopScreens LoadShop(GameClientHarness game)
    {
        ShopScreens shop = null!;
        game.LoadScene("Menu", scene =>
        {
            shop = ShopScreensBuilder.Build(scene);
            var notEnough = scene.CreateObject("NotEnoughCoins");
            notEnough.SetActive(false);
            game.Gm.dialog = notEnough;
        });
        shop.shopCanvas.SetActive(true);
        ShopScreensBuilder.ShowTab(shop.tabs, ShopScreensBuilder.MyCuesTab);
        ShopScreensBuilder.ShowTab(shop.tabs, ShopScreensBuilder.CuesTab);
        game.RunFrames(1);
        return shop;
    }

    private static string Label(CueShopController card) => card.buttonText!.Content;

    /// <summary>
    /// Reads the player's stored data straight from the services, past the game. The clone does not
    /// depend on the parsed document, so it can be returned and kept.
    /// </summary>
    private static async Task<JsonElement> DataAsync(RunningServices services, string token)
    {
        var reply = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/me/data", token));
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task A_cue_bought_with_exactly_its_price_is_owned_unequipped_and_the_next_tap_equips_it_on_the_services()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("cue@example.com");
        await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", token, """{"amount":100}"""));
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "cue@example.com", "Cue");
        (game.Gm.ownedCues, game.Gm.cueIndex, game.Gm.coinsCount) = ("'0'", 0, 100);
        var shop = LoadShop(game);
        var cards = shop.cueCards;
        // Cue 0 is in use and cue 1 can be bought. Prices are written with a space between the
        // thousands.
        Assert.Equal(("Using", "Buy", "25", "1 000", "25 000"), (Label(cards[0]), Label(cards[1]), cards[0].priceText!.Content, cards[4].priceText!.Content, cards[11].priceText!.Content));
        // The third indicator is lit and the fourth is not, so cue 1 has a force of 3, the power
        // the game must take over when it is equipped below.
        Assert.Equal(CueShopController.LitColor, cards[1].forceIndicators[2].GetComponent<EightBall.Engine.UI.Image>()!.Color);
        Assert.NotEqual(CueShopController.LitColor, cards[1].forceIndicators[3].GetComponent<EightBall.Engine.UI.Image>()!.Color);

        // The first tap only buys: 100 - 100 leaves 0 coins, the quoted index joins the list, and
        // cue 0 stays in use.
        cards[1].buyCue();
        Assert.Equal((0, "'0';'1'", "Use", 0), (game.Gm.coinsCount, game.Gm.ownedCues, Label(cards[1]), game.Gm.cueIndex));
        // Waiting here has the purchase recorded by the services before the request to equip the
        // cue goes out.
        game.RunUntil(() => game.LogTexts(EightBall.Engine.Logging.LogLevel.Info).Contains("Bought cue added on server."));

        // The cue is owned now, so the same call equips it: the labels of both cards change, and
        // power, aim and time become 3, 3 and 2.
        cards[1].buyCue();
        Assert.Equal(("Use", "Using", 1, 3, 3, 2), (Label(cards[0]), Label(cards[1]), game.Gm.cueIndex, game.Gm.cuePower, game.Gm.cueAim, game.Gm.cueTime));
        game.RunUntil(() => game.LogTexts(EightBall.Engine.Logging.LogLevel.Info).Contains("Used cue updated on server."));

        // the deduction's reply carries no log line of its own: wait for the services to show it
        var data = await DataAsync(services, token);
        // Up to 100 rounds of at least 20 ms, about 2 s, each with a frame so the game can go on
        // with its requests. If the balance has not reached 0 by then, the last check fails.
        for (var i = 0; i < 100 && data.GetProperty("wallet").GetProperty("balance").GetInt32() != 0; i++)
        {
            game.RunFrames(1);
            await Task.Delay(20);
            data = await DataAsync(services, token);
        }
        Assert.Contains("'1'", data.GetProperty("ownedCues").GetString());
        // The stored value begins with the quoted index; the check leaves open what follows it.
        Assert.StartsWith("'1'", data.GetProperty("usedCue").GetString());
        Assert.Equal(0, data.GetProperty("wallet").GetProperty("balance").GetInt32());
    }

    [Fact]
    public async Task A_cue_one_coin_too_dear_opens_the_not_enough_coins_dialog_and_sends_nothing()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        (game.Gm.ownedCues, game.Gm.cueIndex, game.Gm.coinsCount) = ("'11'", 11, 99);
        // With 99 coins and a price of 100, cue 1 is one coin out of reach.
        var shop = LoadShop(game);
        // the owned test is a search for the quoted index: owning 11 does not own 1
        Assert.Equal(("Buy", "Using"), (Label(shop.cueCards[1]), Label(shop.cueCards[11])));
        shop.cueCards[1].buyCue();
        // Frames run so that a request started by the tap could go out. The list of requests was
        // not cleared, so its being empty covers the loading of the shop as well.
        game.RunFrames(5);
        Assert.True(game.Gm.dialog!.ActiveSelf);
        Assert.Equal((99, "'11'"), (game.Gm.coinsCount, game.Gm.ownedCues));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task The_players_list_drops_the_cards_of_cues_neither_owned_nor_used_after_10_s_and_keeps_one_bought_meanwhile()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        SessionManager.Instance.SaveSession("tok", "u", "a@example.com", "A");
        (game.Gm.ownedCues, game.Gm.cueIndex) = ("'0'", 5);
        // Cue 0 is owned but not used and cue 5 used but not owned, which tests both reasons for a
        // card to stay.
        var shop = LoadShop(game);
        var myCards = shop.myCueCards;
        ShopScreensBuilder.ShowTab(shop.tabs, ShopScreensBuilder.MyCuesTab);
        game.RunFrames(2);
        Assert.Equal(("Use", "Using"), (Label(myCards[0]), Label(myCards[5])));
        Assert.Equal(MyCueActivator.OwnedTint, myCards[0].button!.GetComponent<EightBall.Engine.UI.Image>()!.Color);
        // Added by hand while the wait is running, so the cards must be judged by the owned list
        // as it is at the end and not at the start.
        game.Gm.ownedCues += ";'7'";
        // At 60 frames a second this is 9 s, still within the waiting time, so each card must be
        // alive.
        for (var i = 0; i < 9 * 60; i++) game.RunFrames(1);
        Assert.All(myCards, c => Assert.True(c.IsAlive));
        // Two more seconds bring the total to about 11 s, past the 10 s mark: cards 0, 5 and 7
        // remain.
        for (var i = 0; i < 2 * 60; i++) game.RunFrames(1);
        Assert.Equal([0, 5, 7], myCards.Where(c => c.IsAlive).Select(c => c.index));
        // the shop's own list keeps every card
        Assert.All(shop.cueCards, c => Assert.True(c.IsAlive));
    }
}
