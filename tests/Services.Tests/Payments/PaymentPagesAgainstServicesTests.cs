/*
 * Plays the deposit and withdrawal screens in a game harness and checks the address each tap hands
 * to a fake device's browser, the log lines it leaves and the words the player sees. Load sets up
 * settings, device, preferences, scene and session; a test then taps or calls the handler, and
 * AwaitPage runs frames until the device has recorded the page. The game's clock moves with the
 * frames a test runs, while the servers answer in real time. Settings, preferences, session and
 * webview host are static state, so the classes share one test collection, which keeps them from
 * running in parallel.
 */
using System.Text.RegularExpressions;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Wallet;
using EightBall.Services.Tests.Authority;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Payments;

/// <summary>
/// The game's deposit and withdrawal pages against the real services: each address carries a payment
/// token of its own from the services, never the session token, and the services' stand-in payments
/// page moves the wallet when the player confirms.
/// </summary>
[Collection(GameState.Name)]
public class PaymentPagesAgainstServicesTests
{
    /// <summary>
    /// Bundles what a test touches after loading: the harness that runs frames, the device that
    /// records opened pages, and the two groups of screens whose buttons and dialogs are used.
    /// </summary>
    private sealed class Screens(GameClientHarness game, FakeDevice device, PaymentScreens payments, ProfileScreens profile)
    {
        public GameClientHarness Game { get; } = game;
        public FakeDevice Device { get; } = device;
        public PaymentScreens Payments { get; } = payments;
        public ProfileScreens Profile { get; } = profile;

        /// <summary>
        /// Runs frames until the device holds the given number of pages and returns the address of
        /// the last one. The count covers the whole test, so a second payment waits for 2. The wait
        /// also ends when the dialog shows NotStartedText, so a refused payment fails at once on
        /// the count instead of running until the wait gives up.
        /// </summary>
        public string AwaitPage(int count = 1)
        {
            Game.RunUntil(() => Device.BrowserPages.Count >= count || Payments.handler.dialogText!.Content == PaymentHandler.NotStartedText);
            Assert.Equal(count, Device.BrowserPages.Count);
            return Device.BrowserPages[count - 1].Url;
        }
    }

    /// <summary>
    /// Builds the state each payment test starts from. The static parts are filled before the scene
    /// is built, so its components find settings, device and preferences in place; the session is
    /// saved last. A null paymentsHost leaves that setting out, which sends the pages to the
    /// services' own address, and a null phone or currency leaves that preference unwritten.
    /// </summary>
    private static Screens Load(GameClientHarness game, string address, string token, string? paymentsHost,
        string? phone = "0712345678", string? currency = "KES")
    {
        var values = new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = address };
        if (paymentsHost is not null) values[PaymentHandler.PaymentsHostName] = paymentsHost;
        GameSettings.Use(GameSettings.FromValues(values));
        // The webview class holds static state, so it is reset before this game's runtime becomes
        // its host; otherwise it could still point to the runtime of an earlier test.
        LightWebviewAndroid.ResetForTests();
        var device = new FakeDevice().RegisterIn(game.Runtime.Services);
        LightWebviewAndroid.HostRuntime = game.Runtime;
        if (phone is not null) PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, phone);
        if (currency is not null) PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, currency);
        PaymentScreens payments = null!;
        ProfileScreens profile = null!;
        game.LoadScene("Menu", scene =>
        {
            // The payment screens are built after the profile's because they take the profile's
            // settings; this is how the withdraw button on the profile reaches the payment
            // handler.
            CoreObjects.AddTo(scene);
            profile = ProfileScreensBuilder.Build(scene);
            payments = PaymentScreensBuilder.Build(scene, profile.settings);
        });
        SessionManager.Instance.SaveSession(token, "user-7", "a@example.com", "Ama");
        return new Screens(game, device, payments, profile);
    }

    /// <summary>
    /// Reads the accessToken parameter up to the next ampersand and undoes its escaping. An address
    /// without the parameter gives an empty string, as an unmatched group has an empty value.
    /// </summary>
    private static string TokenOf(string url) => Uri.UnescapeDataString(Regex.Match(url, "[?&]accessToken=([^&]*)").Groups[1].Value);

    [Fact]
    public async Task With_the_services_on_this_machine_a_deposit_and_a_withdrawal_go_through_their_stand_in_page()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, me) = await services.RegisterAndLoginAsync("ama@example.com", displayName: "Ama");
        using var game = new GameClientHarness(services.Address);
        // With no payments host set, the pages open under the services' own address, so the test
        // can fetch and confirm them itself.
        var screens = Load(game, services.Address, token, paymentsHost: null);

        screens.Payments.typeDialog.amount = 150;
        screens.Payments.mobileMoneyButton.OnClick.Invoke();
        var deposit = screens.AwaitPage();
        // The deposit drops the leading zero of the saved 0712345678 and writes the amount with
        // two decimals, so 150 becomes 150.00.
        Assert.StartsWith(services.Address + "/payments/deposit?phoneNumber=712345678&amount=150.00&", deposit);
        var paymentToken = TokenOf(deposit);
        Assert.NotEqual(token, paymentToken);
        // Neither the payment token nor the session token may stand in a log line, since either
        // would let a reader of the log act for the player.
        Assert.DoesNotContain(game.Lines, l => l.Message.Contains(paymentToken, StringComparison.Ordinal) || l.Message.Contains(token, StringComparison.Ordinal));

        using (var page = await services.Http.GetAsync(deposit))
            Assert.Contains("<b id=\"amount\">150</b>", await page.Content.ReadAsStringAsync());
        // The confirmation carries the payment token alone, and the wallet is read after it: 150
        // has arrived.
        Assert.Equal(200, (await services.FormAsync("/payments/confirm", paymentToken)).Status);
        Assert.Equal(150, services.Wallet(me).Balance);

        screens.Profile.settings.withdrawField!.Text = "40";
        screens.Profile.settings.withdrawBtn!.OnClick.Invoke();
        // The deposit's page is still in the device's list, so the withdrawal is the second page.
        var withdrawal = screens.AwaitPage(2);
        Assert.StartsWith(services.Address + "/payments/withdraw?amount=40.00&", withdrawal);
        Assert.Equal(200, (await services.FormAsync("/payments/confirm", TokenOf(withdrawal))).Status);
        // A withdrawal is booked as a negative move, so the wallet holds 150 - 40 = 110, the
        // figure the game must show after its refresh.
        Assert.Equal([(150L, "deposit"), (-40L, "withdraw")], services.Wallet(me).Moves);
        // The confirmation went straight to the services, past the game, so the game is asked to
        // fetch the balance before its coin count is awaited.
        CurrencyService.RefreshBalance();
        game.RunUntil(() => game.Gm.coinsCount == 110);
    }

    [Fact]
    public async Task On_a_payments_host_elsewhere_the_address_keeps_its_shape_with_a_payment_token_in_place_of_the_session_token()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("kofi@example.com");
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, paymentsHost: "pay.example.com");
        screens.Payments.typeDialog.amount = 150;
        screens.Payments.mobileMoneyButton.OnClick.Invoke();
        var url = screens.AwaitPage();
        // The address as the log may show it, up to but without the token. The e-mail part stays
        // empty although the session has an e-mail, and the escapes in the return address are in
        // lower case, which the exact comparison depends on.
        var shown = "https://pay.example.com/deposit?phoneNumber=712345678&amount=150.00&playfabId=user-7&playfabEmail=&countryCode=KES"
                    + "&returnUrl=https%3a%2f%2fpay.example.com%2fapi%2fpaystack%2fsuccess-callback&method=paystack";
        // Compares only the part up to the equals sign of accessToken, since the token itself
        // differs from run to run. This also proves that the token comes last.
        Assert.Equal(shown + "&accessToken=", url[..(shown.Length + "&accessToken=".Length)]);
        // The collection must hold exactly this text, so a log line with the token appended would
        // not match.
        Assert.Contains("Opening Deposit URL: " + shown, game.LogTexts(LogLevel.Info));
        // The token is that deposit's: the stand-in (the same services) shows it as such.
        using var page = await services.Http.GetAsync("/payments/deposit?accessToken=" + Uri.EscapeDataString(TokenOf(url)));
        Assert.Contains("<b id=\"amount\">150</b>", await page.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task When_the_services_give_no_payment_token_no_page_opens_and_the_player_is_told()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("ended@example.com");
        // Logging out ends the token on the services while the game is still given it below, so
        // the request for a payment token is refused although the game believes it has a session.
        Assert.Equal(200, (await services.SendAsync(HttpMethod.Post, "/auth/logout", token)).Status);
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, paymentsHost: null);
        screens.Payments.typeDialog.amount = 150;
        screens.Payments.mobileMoneyButton.OnClick.Invoke();
        game.RunUntil(() => screens.Payments.handler.dialogText!.Content == PaymentHandler.NotStartedText);
        // A few more frames after the message give a page that opens late the chance to show up
        // and fail the test.
        game.RunFrames(5);
        Assert.Empty(screens.Device.BrowserPages);
        Assert.Contains(game.LogTexts(LogLevel.Error), m => m.StartsWith("Payments: the payment could not be started", StringComparison.Ordinal));
    }

    private const string Host = "https://pay.example.com";
    /// <summary>
    /// The return address lies on the payments host and is escaped whole, with lower-case
    /// hexadecimal digits. It sits before the method in a deposit and before the country code in a
    /// withdrawal.
    /// </summary>
    private const string Return = "&returnUrl=https%3a%2f%2fpay.example.com%2fapi%2fpaystack%2fsuccess-callback";

    [Fact]
    public async Task The_page_addresses_keep_their_shape_on_a_payments_host_elsewhere_each_with_its_own_payment_token()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("shapes@example.com");
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, "pay.example.com", phone: "+254712345678", currency: null);
        var seen = new HashSet<string>();
        // Waits for page n of this test, checks that its token is neither the session's nor one
        // seen before, and returns the address without the token so that the rest can be compared
        // exactly. Each call must follow the action that opens page n.
        string Next(int n)
        {
            var url = screens.AwaitPage(n);
            var paymentToken = TokenOf(url);
            Assert.NotEqual(token, paymentToken);
            Assert.True(seen.Add(paymentToken), "a payment token came twice");
            return url[..url.IndexOf("&accessToken=", StringComparison.Ordinal)];
        }

        // An international number keeps its plus escaped; an unreadable amount is 10; without a currency the code is USD.
        screens.Payments.handler.SendStkPush("oops");
        Assert.Equal(Host + "/deposit?phoneNumber=%2b254712345678&amount=10.00&playfabId=user-7&playfabEmail=&countryCode=USD" + Return + "&method=paystack", Next(1));

        // A phone withdrawal keeps the leading zero and sends no empty parts.
        PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, "0712345678");
        PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, "KES");
        // The code is set on the handler as well as in the preferences, so the withdrawals below
        // get KES whichever of the two is read; the deposit above ran without a currency.
        screens.Payments.handler.countryCurrencyCode = "KES";
        screens.Profile.settings.withdrawField!.Text = "500";
        screens.Profile.settings.withdrawBtn!.OnClick.Invoke();
        // Unlike the deposit, which turns 0712345678 into 712345678, the withdrawal keeps the
        // number as saved and adds the mobile money type.
        Assert.Equal(Host + "/withdraw?amount=500.00&playfabId=user-7&method=paystack&phoneNumber=0712345678&paystackTransType=mpesa" + Return + "&countryCode=KES", Next(2));
        Assert.Equal("Your withdrawal request has been sent.", screens.Payments.handler.dialogText!.Content);

        // A PayPal withdrawal sends the e-mail as the account number, hidden in the log.
        screens.Payments.typeDialog.paypalWithdrawalEmailInputField!.Text = "ama@pay.example";
        screens.Payments.typeDialog.papypalAmountWithdrwalField!.Text = "20";
        screens.Payments.paypalWithdrawButton.OnClick.Invoke();
        Assert.Contains("&method=paypal&bankAccountNumber=ama%40pay.example" + Return, Next(3));
        Assert.Contains(game.LogTexts(LogLevel.Info), m => m.StartsWith("Opening Withdrawal URL: ", StringComparison.Ordinal) && m.Contains("bankAccountNumber=(hidden)&"));
        // The search is for the escaped form, as the at sign becomes %40 in an address and an
        // unescaped search would miss a leak there.
        Assert.DoesNotContain(game.Lines, l => l.Message.Contains("ama%40pay", StringComparison.Ordinal));

        // The profile's PayPal method sends neither group.
        screens.Profile.settings.SetPaymentType("paypal");
        screens.Profile.settings.withdrawField!.Text = "30";
        screens.Profile.settings.withdrawBtn!.OnClick.Invoke();
        Assert.Equal(Host + "/withdraw?amount=30.00&playfabId=user-7&method=paypal" + Return + "&countryCode=KES", Next(4));
        // By now the set holds the tokens of all four pages, so one pass over the log covers each
        // of them and the session token.
        Assert.DoesNotContain(game.Lines, l => seen.Any(t => l.Message.Contains(t, StringComparison.Ordinal)) || l.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_phone_number_the_phone_dialog_shows_for_10_s_and_a_number_saved_later_is_used_at_once()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("nophone@example.com");
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, "pay.example.com", phone: null);
        screens.Payments.handler.SendStkPush("150");
        game.RunFrames(5);
        Assert.Empty(screens.Device.BrowserPages);
        Assert.True(screens.Profile.phoneNumberDialog.ActiveSelf);
        // At 60 frames a second this is 610 frames, a little over 10 s, so the dialog must have
        // closed itself by then.
        game.RunFrames(10 * 60 + 10);
        Assert.False(screens.Profile.phoneNumberDialog.ActiveSelf);
        PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, "0700000001");
        // No page opened for the deposit above, so this withdrawal's page is the first, which is
        // the count AwaitPage expects by default.
        screens.Payments.handler.SendWithdraw("5", "paystack");
        Assert.Contains("&phoneNumber=0700000001&", screens.AwaitPage());
    }

    [Fact]
    public async Task A_currency_chosen_after_the_handler_started_is_the_one_its_page_gets()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("later@example.com");
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, "pay.example.com", currency: null);
        // These frames let the handler start while no currency is saved, so the code in the
        // address can only come from a later read of the preference.
        game.RunFrames(6);
        PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, "GHS");
        screens.Payments.typeDialog.amount = 31;
        // Setting the amount rewrites the text in the same call, with the currency saved one line
        // earlier; no frame runs in between.
        Assert.Equal("Amount: 31 GHS", screens.Payments.amountText.Content);
        screens.Payments.mobileMoneyButton.OnClick.Invoke();
        Assert.Contains("&countryCode=GHS&", screens.AwaitPage());
    }

    [Theory]
    [InlineData("deposit")]
    [InlineData("paypal deposit")]
    [InlineData("withdrawal")]
    public async Task Without_a_browser_the_dialog_says_the_page_could_not_be_opened(string what)
    {
        await using var services = await RunningServices.StartAsync();
        // The case's name makes the account unique, and its space becomes a hyphen because the
        // e-mail address may not hold one.
        var (token, _) = await services.RegisterAndLoginAsync("nobrowser-" + what.Replace(' ', '-') + "@example.com");
        using var game = new GameClientHarness(services.Address);
        var screens = Load(game, services.Address, token, "pay.example.com");
        // The payment token is still granted here; what fails is opening the page, so the dialog
        // shows NotOpenedText and not NotStartedText.
        screens.Device.HasBrowser = false;
        var handler = screens.Payments.handler;
        switch (what)
        {
            case "deposit": handler.SendStkPush("150"); break;
            case "paypal deposit": handler.SendPaypalDeposit("150", "ama@pay.example"); break;
            default: handler.SendWithdraw("5", "paystack"); break;
        }
        game.RunUntil(() => handler.dialogText!.Content == PaymentHandler.NotOpenedText);
        Assert.Empty(screens.Device.BrowserPages);
        Assert.True(screens.Payments.statusDialog.ActiveSelf);
        Assert.Contains(game.LogTexts(LogLevel.Error), m => m.Contains("no browser could show the payments page", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_deposit_screen_fetches_the_balance_when_it_opens_and_again_every_30_seconds()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = """{"balance":70}""";
        using var game = new GameClientHarness(server.Address);
        Load(game, server.Address, "tok", "pay.example.com");
        // Counts the balance requests alone, so other calls the loaded scene makes do not disturb
        // the figures.
        int Fetches() => server.Requests.Count(r => r.Method == "GET" && r.Target == EightBall.Game.Backend.CurrencyService.BalancePath);

        // the server's count is awaited in real time, the game's clock standing still meanwhile
        async Task Sees(int count)
        {
            for (var i = 0; i < 500 && Fetches() < count; i++) await Task.Delay(10);
            Assert.Equal(count, Fetches());
        }
        game.RunFrames(2);
        await Sees(1);
        // This brings the game to 1,742 frames, about 29 s, just short of the second fetch.
        game.RunFrames(60 * 29);
        // A request sent too early needs real time to reach the server, so the test waits before
        // it claims that none came.
        await Task.Delay(200);
        Assert.Equal(1, Fetches());
        // Now 1,862 frames, about 31 s, have run, which is past the 30 s mark. The next two steps
        // repeat this around 60 s, at about 59 s and 61 s.
        game.RunFrames(60 * 2);
        await Sees(2);
        game.RunFrames(60 * 28);
        await Task.Delay(200);
        Assert.Equal(2, Fetches());
        game.RunFrames(60 * 2);
        await Sees(3);
    }
}
