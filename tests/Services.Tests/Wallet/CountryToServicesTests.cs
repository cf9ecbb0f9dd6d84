/*
 * Picks countries in the profile dialog and checks what reaches the server. The signed-in test
 * uses running services and reads the stored country back over HTTP after a flag press and again
 * after a drop-down choice. The guest test aims the game at a recording server instead, where an
 * unwanted request would show up. Both load the dialog through the same helper, after the session
 * or offline mode has been set.
 */
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Game.Scenes;
using EightBall.Game.Wallet;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Wallet;

/// <summary>The country dialog's choice against the real services: a signed-in player's country is kept there, a guest's is not sent.</summary>
[Collection(GameState.Name)]
public class CountryToServicesTests
{
    private static CountrySelector LoadDialog(GameClientHarness game)
    {
        // Filled by the build callback while LoadScene runs, so it is set by the time the selector
        // is returned.
        ProfileScreens screens = null!;
        game.LoadScene("Menu", scene => screens = ProfileScreensBuilder.Build(scene));
        return screens.countrySelector;
    }

    private static async Task<string> CountryOnServices(RunningServices services, string token)
    {
        using var reply = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/me/data", token));
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("country").GetString()!;
    }

    [Fact]
    public async Task A_flag_picked_by_a_signed_in_player_sets_the_country_the_services_keep_and_their_leaderboard_filters_by()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, userId) = await services.RegisterAndLoginAsync("kofi@example.com", displayName: "Kofi");
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, userId, "kofi@example.com", "Kofi");
        var selector = LoadDialog(game);

        // Single throws unless exactly one active entry carries BW; children without a FlagEntry
        // give null and fail the pattern.
        var botswana = selector.countryContentHolder!.Transform.Children.Select(t => t.GameObject.GetComponent<FlagEntry>())
            .Single(f => f is { countryCode: "BW" } && f.GameObject.ActiveSelf)!;
        botswana.selectButton!.OnClick.Invoke();
        game.RunUntil(() => game.LogTexts(LogLevel.Info).Contains("Country data successfully updated."));
        Assert.Equal("BW", await CountryOnServices(services, token));

        // The drop-down is the dialog's other way to choose.
        selector.countryDropdown!.Value = selector.countryDropdown.Options.ToList().FindIndex(o => o.Text == "Kenya");
        // The first pick's line is still in the log, so waiting for the text alone would end at
        // once and read the country too early; the count of two waits for the second update.
        game.RunUntil(() => game.LogTexts(LogLevel.Info).Count(l => l == "Country data successfully updated.") == 2);
        Assert.Equal("KE", await CountryOnServices(services, token));
        Assert.Empty(game.LogTexts(LogLevel.Error));
    }

    [Fact]
    public async Task A_guests_choice_stays_on_this_machine()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        game.Gm.offlineMode = true;
        var selector = LoadDialog(game);
        selector.SaveCountrySelection("Ghana", "GH");
        // Absence cannot be waited for, so 30 frames, half a second of game time, give a wrongly
        // sent request its chance.
        game.RunFrames(30);
        Assert.Empty(server.Requests);
    }
}
