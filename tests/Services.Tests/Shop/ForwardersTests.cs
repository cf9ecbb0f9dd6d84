/*
 * Takes a cue card's button from purchase to equipping while a component on a persistent object
 * records the calls that pass through it. The game manager's playfabManager points at that
 * component, which hands the calls on to the static clients, and these send them to running
 * services under the session saved beforehand. The test steps frames until the log reports each
 * stage, then compares the recorded calls in order and reads the player's data back over HTTP.
 */
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Scenes;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Shop;

/// <summary>The shops reach the player-data and wallet clients through the online core's forwarders, which make their calls against the real services.</summary>
[Collection(GameState.Name)]
public class ForwardersTests
{
    /// <summary>An online core that notes each forwarder used and then makes its call, as the core does.</summary>
    private sealed class NotingCore : Component, IOnlineCoreStatus, IOnlineCoreForwarders
    {
        public List<string> Calls { get; } = [];
        public bool isInMaster { get; set; }
        public bool isInLobby { get; set; }

        public void SetUsedCue(int index, int power, int aim, int time)
        {
            Calls.Add($"SetUsedCue {index}");
            PlayerDataService.SetUsedCue(index, power, aim, time);
        }

        public void UpdateBoughtCues(int index)
        {
            Calls.Add($"UpdateBoughtCues {index}");
            PlayerDataService.UpdateBoughtCues(index);
        }

        public void RemoveCoinsRequest(int count)
        {
            Calls.Add($"RemoveCoinsRequest {count}");
            CurrencyService.RemoveCoinsRequest(count);
        }
    }

    [Fact]
    public async Task Buying_and_equipping_a_cue_go_through_the_cores_forwarders_to_the_services()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, userId) = await services.RegisterAndLoginAsync("fwd@example.com");
        await services.DepositAsync(token, 100);
        // The harness resets the game manager and session singletons in its constructor, so the
        // session and the player's state must be set after it.
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, userId, "fwd@example.com", "Fwd");
        var holder = new GameObject("NotingCore");
        var core = holder.AddComponent<NotingCore>();
        // The core must outlive the scene change in LoadScene below, or the card's presses would
        // find no live core.
        game.Runtime.Scenes.DontDestroyOnLoad(holder);
        game.Gm.playfabManager = core;
        (game.Gm.ownedCues, game.Gm.cueIndex, game.Gm.coinsCount) = ("'0'", 0, 100);
        ShopScreens shop = null!;
        game.LoadScene("Menu", scene => shop = ShopScreensBuilder.Build(scene));

        shop.cueCards[1].buyCue();
        game.RunUntil(() => game.LogTexts(EightBall.Engine.Logging.LogLevel.Info).Contains("Bought cue added on server."));
        // The same button now equips, because the first press has made the cue owned; hence the
        // wait for the purchase in between.
        shop.cueCards[1].buyCue();
        game.RunUntil(() => game.LogTexts(EightBall.Engine.Logging.LogLevel.Info).Contains("Used cue updated on server."));

        Assert.Equal(["RemoveCoinsRequest 100", "UpdateBoughtCues 1", "SetUsedCue 1"], core.Calls);
        using var data = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/me/data", token));
        var text = await data.Content.ReadAsStringAsync();
        // The quotes belong to the match, so an owned '10' would not pass for cue 1.
        Assert.Contains("'1'", text);
    }
}
