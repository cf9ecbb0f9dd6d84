/*
 * Converts dollar labels on table and coin-pack cards into local currency and checks the text, the
 * amounts handed to the card and the stored preferences. A small scene is built per test, with the
 * converter beside a card that only holds numbers, and frames are stepped until the converter
 * reports success or logs an error. Most tests take their rates from a recording server with a
 * scripted reply, so rounding and failures can be pinned exactly; the last one uses the services'
 * own rates. The reply, country and session are set before the scene loads, since the converter
 * starts working with it.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Wallet;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Wallet;

/// <summary>Table and coin-pack cards converted from US dollars with the rates of a recording server, and of the real services.</summary>
[Trait("Engines", "both")]
[Collection(GameState.Name)]
public class CurrencyConversionTests
{
    private sealed class Card : Component, ITableCardFee, ICoinPackAmount
    {
        /// <summary>
        /// No conversion here yields -1, so a value still at -1 shows that the converter never
        /// wrote to the card.
        /// </summary>
        public int fee { get; set; } = -1;
        public int buyamount { get; set; } = -1;
    }

    private sealed record Built(CurrencyConverter Converter, Card Card, Settings Settings, GameObject Dialog);

    /// <summary>
    /// Builds the scene for either kind of card and returns its pieces after the first frame has
    /// run. The entry label matters only for a table; a pack has the one price label.
    /// </summary>
    private static Built Load(GameClientHarness game, bool pack, string priceLabel, string entryLabel = "2", bool dialogActive = true)
    {
        Built built = null!;
        game.LoadScene("Cards", scene =>
        {
            scene.CreateObject("CountrySelector").AddComponent<CountrySelector>().rootObject = null;
            var settingsObject = scene.CreateObject("Settings");
            var settings = settingsObject.AddComponent<Settings>();
            settings.loadingBar = scene.CreateObject("Loading");
            var dialog = scene.CreateObject(CurrencyConverter.CountryDialogName);
            // An inactive dialog lets a test cover the case where there is none on show to ask for
            // a country.
            dialog.SetActive(dialogActive);
            var cardObject = scene.CreateObject("Card");
            var card = cardObject.AddComponent<Card>();
            var converter = cardObject.AddComponent<CurrencyConverter>();
            converter.isOnDeposit = pack;
            // Labels are children of the card's own object, as the converter works on text
            // components it is given.
            Text Label(string name, string content)
            {
                var text = RectTransform.Of(cardObject).CreateChild(name).GameObject.AddComponent<Text>();
                text.Content = content;
                return text;
            }
            // A pack gets one label and an explicit link to its card; a table gets two labels, and
            // its card is reachable through the shared object.
            if (pack)
            {
                converter.coinText = Label("Price", priceLabel);
                converter.item = card;
            }
            else
            {
                converter.prizeText = Label("Prize", priceLabel);
                converter.entryText = Label("Entry", entryLabel);
            }
            built = new Built(converter, card, settings, dialog);
        });
        return built;
    }

    /// <summary>
    /// The rate goes in unquoted, as a JSON number, and is passed as text so that the reply holds
    /// exactly the digits of the test case.
    /// </summary>
    private static string Pairs(string quote, string rate) =>
        $$"""[{"id":"1","baseCurrency":"USD","quoteCurrency":"{{quote}}","rate":{{rate}}}]""";

    /// <summary>
    /// The prize is doubled before rounding, and halves go to the even number. At 128.5 an entry of
    /// 1 gives 128, while the prize is 2 × 128.5 = 257 and not 2 × 128 = 256. At 129.5 the entry
    /// rounds up to 130 and the prize is 259. With 127.3 and 3 dollars, 381.9 becomes 382 and 763.8
    /// becomes 764.
    /// </summary>
    [Theory]
    [InlineData("KE", "KES", "130", "2", 260, 520)]
    [InlineData("KE", "KES", "128.5", "1", 128, 257)]
    [InlineData("KE", "KES", "129.5", "1", 130, 259)]
    [InlineData("GH", "GHS", "127.3", "3", 382, 764)]
    public async Task A_table_card_shows_its_entry_and_twice_the_entry_in_whole_local_units_and_takes_the_entry_as_its_fee(
        string country, string currency, string rate, string entryDollars, int entry, int prize)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = Pairs(currency, rate);
        using var game = new GameClientHarness(server.Address);
        // Preferences go to the harness's temp store, which its constructor puts in place, so this
        // must follow it.
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, country);
        SessionManager_Login();
        // The prize label starts at 99 to show that the prize comes from the entry and not from
        // its own old text.
        var b = Load(game, pack: false, priceLabel: "99", entryLabel: entryDollars);
        game.RunUntil(() => b.Converter.Converted);
        Assert.Equal($" {currency} {entry} ", b.Converter.entryText!.Content);
        Assert.Equal($" {currency} {prize} ", b.Converter.prizeText!.Content);
        Assert.Equal(entry, b.Card.fee);
        Assert.Equal(currency, PlayerPrefs.GetString(PreferenceKeys.SelectedCurrencyCode));
        Assert.False(b.Settings.loadingBar!.ActiveSelf);
        // The two labels share one fetch: a second request for the rates would fail this.
        Assert.Single(server.Requests, r => r.Method == "GET" && r.Target == "/currency-pairs");
    }

    [Fact]
    public async Task A_coin_pack_at_a_rate_whose_product_is_a_half_rounds_to_even_without_outer_blanks()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = Pairs("XOF", "0.9");
        using var game = new GameClientHarness(server.Address);
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, "SN");
        SessionManager_Login();
        var b = Load(game, pack: true, priceLabel: "5");
        game.RunUntil(() => b.Converter.Converted);
        // 5 × 0.9 is 4.5, which rounds to the even 4. The whole text is compared, so the blanks a
        // table card puts around its amount would fail here.
        Assert.Equal("XOF 4", b.Converter.coinText!.Content);
        Assert.Equal(4, b.Card.buyamount);
        Assert.Equal("SN", PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode));
    }

    /// <summary>
    /// The first three replies give no usable rate: an empty list, text that is not JSON and a
    /// negative rate. The fourth has a rate but a label that is no number. At 3e38 the rate can be
    /// read, but even the 2 dollar entry becomes 6e38, far beyond an int fee. The last two stop at
    /// the country, one unknown and one not set.
    /// </summary>
    [Theory]
    [InlineData("KE", "[]", "5", "Currency code 'KES' not found.")]
    [InlineData("KE", "not json", "5", "Currency code 'KES' not found.")]
    [InlineData("KE", "[{\"baseCurrency\":\"USD\",\"quoteCurrency\":\"KES\",\"rate\":-130}]", "5", "Currency code 'KES' not found.")]
    [InlineData("KE", "[{\"baseCurrency\":\"USD\",\"quoteCurrency\":\"KES\",\"rate\":130}]", "five", "Error fetching or parsing conversion rate or prize/entry values.")]
    [InlineData("KE", "[{\"baseCurrency\":\"USD\",\"quoteCurrency\":\"KES\",\"rate\":3e38}]", "5", "the prices stay as they are")]
    [InlineData("XX", "[]", "5", "No currency is known for country code 'XX'")]
    [InlineData("", "[]", "5", "Country code not found.")]
    public async Task A_card_without_a_rate_a_number_or_a_country_keeps_its_dollar_labels_and_its_fee(string country, string reply, string prize, string error)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = reply;
        using var game = new GameClientHarness(server.Address);
        // The empty case leaves the preference unset instead of storing an empty string.
        if (country.Length > 0) PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, country);
        SessionManager_Login();
        var b = Load(game, pack: false, priceLabel: prize);
        game.RunUntil(() => game.LogTexts(LogLevel.Error).Any(e => e.Contains(error, StringComparison.Ordinal)));
        // A few frames after the error, a late write to the labels or the fee would still be
        // caught.
        game.RunFrames(3);
        Assert.Equal((prize, "2", -1), (b.Converter.prizeText!.Content, b.Converter.entryText!.Content, b.Card.fee));
        Assert.False(b.Converter.Converted);
        // the busy indicator does not stay over the menu after a failed conversion
        Assert.False(b.Settings.loadingBar!.ActiveSelf);
        // without a rate the country dialog, active in this scene, is shown and remembered
        Assert.Equal(error.StartsWith("Currency code", StringComparison.Ordinal), b.Converter.countryDialog == b.Dialog);
    }

    [Fact]
    public async Task A_pack_without_a_country_asks_for_no_rate_and_stores_an_empty_code()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = "[]";
        using var game = new GameClientHarness(server.Address);
        SessionManager_Login();
        var b = Load(game, pack: true, priceLabel: "5", dialogActive: false);
        // The parse error is the event to wait for; the missing country has been logged by then,
        // as the next check requires.
        game.RunUntil(() => game.LogTexts(LogLevel.Error).Contains(CurrencyConverter.ParseError));
        Assert.Contains("Country code is not set. Cannot fetch conversion rates.", game.LogTexts(LogLevel.Error));
        // HasKey tells a stored empty code from a missing one, and the default "none" below would
        // show up if nothing had been stored.
        Assert.True(PlayerPrefs.HasKey(PreferenceKeys.SelectedCountryCode));
        Assert.Equal("", PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode, "none"));
        Assert.DoesNotContain(server.Requests, r => r.Target == "/currency-pairs");
        Assert.Equal("5", b.Converter.coinText!.Content);
    }

    [Fact]
    public async Task The_real_services_rates_convert_a_kenyan_table()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("kofi@example.com");
        using var game = new GameClientHarness(services.Address);
        // The token is the real one, while the user id is a placeholder, as the conversion does
        // not depend on it.
        EightBall.Game.Backend.SessionManager.Instance.SaveSession(token, "u", "kofi@example.com", "Kofi");
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, "KE");
        var b = Load(game, pack: false, priceLabel: "2", entryLabel: "1");
        game.RunUntil(() => b.Converter.Converted);
        Assert.StartsWith(" KES ", b.Converter.entryText!.Content);
        // With an entry of 1 dollar the fee is the rounded rate itself. The bound is loose because
        // the rate belongs to the services, but it rules out an unconverted 1 and the initial -1.
        Assert.True(b.Card.fee > 50, b.Converter.entryText.Content);
    }

    private static void SessionManager_Login() =>
        EightBall.Game.Backend.SessionManager.Instance.SaveSession("tok-1", "u1", "a@example.com", "Ama");
}
