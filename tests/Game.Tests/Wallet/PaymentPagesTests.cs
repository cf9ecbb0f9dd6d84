using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;
using EightBall.Game.Wallet;

namespace EightBall.Game.Tests.Wallet;

public sealed class PaymentPagesTests : IDisposable
{
    private const string Host = "https://pay.example.com";
    private readonly CoreHarness game = new();
    private FakeDevice device = null!;
    private PaymentScreens screens = null!;
    private ProfileScreens profile = null!;

    public PaymentPagesTests()
    {
        SessionManager.ResetInstanceForTests();
        LightWebviewAndroid.ResetForTests();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [PaymentHandler.PaymentsHostName] = "pay.example.com" }));
    }

    public void Dispose()
    {
        GameSettings.Use(null);
        LightWebviewAndroid.HostRuntime = null;
        LightWebviewAndroid.ResetForTests();
        SessionManager.ResetInstanceForTests();
        game.Dispose();
    }

    private PaymentHandler Load(string? phone = null, string? currency = null)
    {
        device = new FakeDevice().RegisterIn(game.Runtime.Services);
        LightWebviewAndroid.HostRuntime = game.Runtime;
        SessionManager.HostRuntime = game.Runtime;
        if (phone is not null) PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, phone);
        if (currency is not null) PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, currency);
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            profile = ProfileScreensBuilder.Build(scene);
            screens = PaymentScreensBuilder.Build(scene, profile.settings);
        });
        SessionManager.Instance.SaveSession("tok en/+", "user-7", "a@example.com", "Ama");
        return screens.handler;
    }

    private string Page() => Assert.Single(device.BrowserPages).Url;

    [Fact]
    public void A_mobile_money_deposit_drops_one_leading_zero_writes_two_decimals_and_keeps_the_token_out_of_the_log()
    {
        using var log = new LogCapture();
        var handler = Load(phone: "0712345678", currency: "KES");
        screens.typeDialog.amount = 150;
        Assert.Equal("Amount: 150 KES", screens.amountText.Content);
        screens.mobileMoneyButton.OnClick.Invoke();
        var withoutToken = Host + "/deposit?phoneNumber=712345678&amount=150.00&playfabId=user-7&playfabEmail=&countryCode=KES"
                           + "&returnUrl=https%3a%2f%2fpay.example.com%2fapi%2fpaystack%2fsuccess-callback&method=paystack";
        Assert.Equal(withoutToken + "&accessToken=tok+en%2f%2b", Page());
        Assert.Equal(0, device.BrowserPages[0].CloseMode);
        Assert.Contains("Opening Deposit URL: " + withoutToken, log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("tok+en", StringComparison.Ordinal) || e.Message.Contains("tok en", StringComparison.Ordinal));
        Assert.Equal("Loading deposit page. Please complete the transaction in the web view.", handler.dialogText!.Content);
        Assert.True(screens.statusDialog.ActiveSelf);
    }

    [Fact]
    public void An_international_number_keeps_its_plus_escaped_and_without_a_currency_the_code_is_usd()
    {
        var handler = Load(phone: "+254712345678");
        handler.SendStkPush("oops");
        Assert.StartsWith(Host + "/deposit?phoneNumber=%2b254712345678&amount=10.00&", Page());
        Assert.Contains("&countryCode=USD&", Page());
    }

    [Fact]
    public void A_phone_withdrawal_keeps_the_leading_zero_and_sends_no_empty_parts_and_no_token()
    {
        Load(phone: "0712345678", currency: "KES");
        profile.settings.withdrawField!.Text = "500";
        profile.settings.withdrawBtn!.OnClick.Invoke();
        Assert.Equal(Host + "/withdraw?amount=500.00&playfabId=user-7&method=paystack&phoneNumber=0712345678&paystackTransType=mpesa"
                     + "&returnUrl=https%3a%2f%2fpay.example.com%2fapi%2fpaystack%2fsuccess-callback&countryCode=KES", Page());
        Assert.Equal("Your withdrawal request has been sent.", screens.handler.dialogText!.Content);
    }

    [Fact]
    public void A_paypal_withdrawal_sends_the_email_as_account_number_and_a_paypal_method_from_the_profile_sends_neither_group()
    {
        using var log = new LogCapture();
        Load(phone: "0712345678");
        screens.typeDialog.paypalWithdrawalEmailInputField!.Text = "ama@pay.example";
        screens.typeDialog.papypalAmountWithdrwalField!.Text = "20";
        screens.paypalWithdrawButton.OnClick.Invoke();
        Assert.Contains("&method=paypal&bankAccountNumber=ama%40pay.example&returnUrl=", Page());
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Opening Withdrawal URL: ", StringComparison.Ordinal) && m.Contains("bankAccountNumber=(hidden)&"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("ama%40pay", StringComparison.Ordinal));
        Assert.DoesNotContain("bankRoutingNumber", Page());

        profile.settings.SetPaymentType("paypal");
        profile.settings.withdrawField!.Text = "30";
        profile.settings.withdrawBtn!.OnClick.Invoke();
        Assert.Equal(2, device.BrowserPages.Count);
        Assert.Equal(Host + "/withdraw?amount=30.00&playfabId=user-7&method=paypal&returnUrl=https%3a%2f%2fpay.example.com%2fapi%2fpaystack%2fsuccess-callback&countryCode=USD",
            device.BrowserPages[^1].Url);
    }

    [Theory]
    [InlineData("", "7", "PayPal email is not set.")]
    [InlineData("ama@pay.example", "x", "Amount is not set or is zero.")]
    [InlineData("ama@pay.example", "0", "Amount is not set or is zero.")]
    public void A_paypal_form_without_an_email_or_a_whole_amount_opens_nothing(string email, string amount, string message)
    {
        using var log = new LogCapture();
        var handler = Load(phone: "0712345678");
        screens.typeDialog.paypalWithdrawalEmailInputField!.Text = email;
        screens.typeDialog.papypalAmountWithdrwalField!.Text = amount;
        screens.paypalWithdrawButton.OnClick.Invoke();
        Assert.Empty(device.BrowserPages);
        Assert.Contains(log.Entries, e => e.Message == message);
        if (email.Length == 0) Assert.Equal("Please set your PayPal email first.", handler.dialogText!.Content);
    }

    [Fact]
    public void Without_a_phone_number_the_phone_dialog_shows_for_10_s_and_a_number_saved_later_is_used_at_once()
    {
        var handler = Load();
        handler.SendStkPush("150");
        Assert.Empty(device.BrowserPages);
        Assert.True(profile.phoneNumberDialog.ActiveSelf);
        game.Run(10.1);
        Assert.False(profile.phoneNumberDialog.ActiveSelf);
        PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, "0700000001");
        handler.SendWithdraw("5", "paystack");
        Assert.Contains("&phoneNumber=0700000001&", Page());
    }

    [Fact]
    public void Without_a_payments_host_nothing_opens_and_the_log_says_so()
    {
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string>()));
        using var log = new LogCapture();
        var handler = Load(phone: "0712345678");
        handler.SendWithdraw("5", "paystack");
        Assert.Empty(device.BrowserPages);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no payments host is set"));
    }

    [Theory]
    [InlineData("deposit")]
    [InlineData("paypal deposit")]
    [InlineData("withdrawal")]
    public void Without_a_browser_the_dialog_says_the_page_could_not_be_opened(string what)
    {
        using var log = new LogCapture();
        var handler = Load(phone: "0712345678");
        device.HasBrowser = false;
        switch (what)
        {
            case "deposit": handler.SendStkPush("150"); break;
            case "paypal deposit": handler.SendPaypalDeposit("150", "ama@pay.example"); break;
            default: handler.SendWithdraw("5", "paystack"); break;
        }
        Assert.Empty(device.BrowserPages);
        Assert.Equal(PaymentHandler.NotOpenedText, handler.dialogText!.Content);
        Assert.True(screens.statusDialog.ActiveSelf);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no browser could show the payments page"));
    }

    [Fact]
    public void Without_a_payments_host_the_withdrawal_dialog_does_not_say_it_was_sent()
    {
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string>()));
        var handler = Load(phone: "0712345678");
        profile.settings.withdrawField!.Text = "500";
        profile.settings.withdrawBtn!.OnClick.Invoke();
        Assert.Equal(PaymentHandler.NotOpenedText, handler.dialogText!.Content);
    }

    [Theory]
    [InlineData("profile", "-500")]
    [InlineData("profile", "0")]
    [InlineData("paypal", "-5")]
    [InlineData("paypal", "0")]
    public void A_withdrawal_of_0_or_less_opens_nothing_and_says_why(string form, string amount)
    {
        var handler = Load(phone: "0712345678");
        if (form == "profile")
        {
            profile.settings.withdrawField!.Text = amount;
            profile.settings.withdrawBtn!.OnClick.Invoke();
        }
        else
        {
            screens.typeDialog.paypalWithdrawalEmailInputField!.Text = "ama@pay.example";
            screens.typeDialog.papypalAmountWithdrwalField!.Text = amount;
            screens.paypalWithdrawButton.OnClick.Invoke();
        }
        Assert.Empty(device.BrowserPages);
        Assert.Equal(PaymentHandler.AmountRefusedText, handler.dialogText!.Content);
        Assert.True(screens.statusDialog.ActiveSelf);
    }

    [Fact]
    public void Pay_with_paypal_without_an_email_opens_nothing_and_asks_for_the_email()
    {
        var handler = Load(phone: "0712345678");
        screens.typeDialog.amount = 20;
        screens.typeDialog.paypalInputField!.Text = "";
        screens.paypalButton.OnClick.Invoke();
        Assert.Empty(device.BrowserPages);
        Assert.Equal("Please set your PayPal email first.", handler.dialogText!.Content);
        Assert.True(screens.statusDialog.ActiveSelf);
    }

    [Fact]
    public void A_country_chosen_after_the_handler_started_gives_the_currency_of_the_page()
    {
        Load(phone: "0712345678");
        game.Run(0.1);
        PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, "GHS");
        screens.typeDialog.amount = 31;
        Assert.Equal("Amount: 31 GHS", screens.amountText.Content);
        screens.mobileMoneyButton.OnClick.Invoke();
        Assert.Contains("&countryCode=GHS&", Page());
    }
}
