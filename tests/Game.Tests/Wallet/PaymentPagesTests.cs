/*
 * Checks payment and withdrawal forms in situations where no browser page may open: an unusable
 * email or amount, or no payments host. The constructor resets process-wide state and sets a host;
 * a test may then replace those settings, and Load builds the screens and signs a player in. The
 * tests mostly click the screens' own buttons, then read the fake device's browser pages, the log
 * and the status dialog. Dispose clears the static state again, so nothing leaks into the next
 * test.
 */
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;
using EightBall.Game.Wallet;

namespace EightBall.Game.Tests.Wallet;

/// <summary>The payment forms that open no page; the pages themselves, with their payment tokens, are tested against the real services.</summary>
public sealed class PaymentPagesTests : IDisposable
{
    private readonly CoreHarness game = new();
    /// <summary>
    /// This field and the two below stay null until Load has run, so a test must call Load before
    /// it touches a screen or the device.
    /// </summary>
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
        // The harness goes last, after the web view's static reference to its runtime has been
        // cleared above.
        game.Dispose();
    }

    /// <summary>
    /// Builds the signed-in scene and returns the payment handler. A null phone or currency leaves
    /// that preference unwritten.
    /// </summary>
    private PaymentHandler Load(string? phone = null, string? currency = null)
    {
        device = new FakeDevice().RegisterIn(game.Runtime.Services);
        LightWebviewAndroid.HostRuntime = game.Runtime;
        SessionManager.HostRuntime = game.Runtime;
        // Preferences are written before the scene loads, so anything that reads them while the
        // screens are built finds them.
        if (phone is not null) PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, phone);
        if (currency is not null) PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, currency);
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            profile = ProfileScreensBuilder.Build(scene);
            // The payment screens are given the profile's settings, so the profile has to be built
            // first.
            screens = PaymentScreensBuilder.Build(scene, profile.settings);
        });
        // The token holds a space, a slash and a plus, characters that must be escaped to survive
        // in a URL.
        SessionManager.Instance.SaveSession("tok en/+", "user-7", "a@example.com", "Ama");
        return screens.handler;
    }

    /// <summary>
    /// The first row pairs a good amount with an empty email, so the email must be what stops it.
    /// "x" is no number and "0" is zero, and both end in the same message.
    /// </summary>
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
    public void Without_a_payments_host_nothing_opens_and_the_log_says_so()
    {
        // A backend elsewhere: no stand-in payments pages either.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "https://pool.example.org" }));
        using var log = new LogCapture();
        var handler = Load(phone: "0712345678");
        // Called on the handler directly with a good amount, so the missing host is what stops it.
        handler.SendWithdraw("5", "paystack");
        Assert.Empty(device.BrowserPages);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no payments host is set"));
    }

    [Fact]
    public void Without_a_payments_host_the_withdrawal_dialog_does_not_say_it_was_sent()
    {
        // A backend elsewhere: no stand-in payments pages either.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "https://pool.example.org" }));
        var handler = Load(phone: "0712345678");
        profile.settings.withdrawField!.Text = "500";
        // Goes through the profile form's button, because this test is about what the player
        // reads. 500 is a positive amount, so the text cannot come from the amount check.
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
            // A filled-in email gets the form past its email check, leaving the amount as the
            // reason for refusal.
            screens.typeDialog.paypalWithdrawalEmailInputField!.Text = "ama@pay.example";
            screens.typeDialog.papypalAmountWithdrwalField!.Text = amount;
            screens.paypalWithdrawButton.OnClick.Invoke();
        }
        Assert.Empty(device.BrowserPages);
        Assert.Equal(PaymentHandler.AmountRefusedText, handler.dialogText!.Content);
        // The text alone proves little, since it could be set on a hidden dialog; the dialog must
        // be showing too.
        Assert.True(screens.statusDialog.ActiveSelf);
    }

    [Fact]
    public void Pay_with_paypal_without_an_email_opens_nothing_and_asks_for_the_email()
    {
        var handler = Load(phone: "0712345678");
        // A positive amount leaves the empty email as the one thing wrong.
        screens.typeDialog.amount = 20;
        screens.typeDialog.paypalInputField!.Text = "";
        screens.paypalButton.OnClick.Invoke();
        Assert.Empty(device.BrowserPages);
        Assert.Equal("Please set your PayPal email first.", handler.dialogText!.Content);
        Assert.True(screens.statusDialog.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_web_view_hides_it_and_the_status_dialog_and_without_a_web_view_does_nothing()
    {
        var handler = Load(phone: "0712345678");
        // Opens the status dialog first, so that a wrong hide in the next step would show.
        handler.ShowDialog("Loading deposit page.");
        WebViewManager.ResetInstanceForTests();
        handler.HideWebView();
        Assert.True(screens.statusDialog.ActiveSelf, "no web view: nothing changes");

        var manager = game.Runtime.Scenes.ActiveScene.CreateObject("WebView").AddComponent<WebViewManager>();
        // One frame runs between adding the component and using it, so its start-up work can
        // happen first.
        game.Frame();
        manager.ShowWebView();
        handler.HideWebView();
        Assert.False(manager.View!.Visible);
        Assert.False(screens.statusDialog.ActiveSelf);
        // Dispose does not reset this manager, so the test drops the instance it made.
        WebViewManager.ResetInstanceForTests();
    }
}
