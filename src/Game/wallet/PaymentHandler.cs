using System.Collections;
using System.Globalization;
using System.Text;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Wallet;

/// <summary>
/// Deposits and withdrawals: builds the payment pages' addresses on the payments host (a setting),
/// each with a one-use token of its own from the backend, opens them in the in-app browser and shows a status dialog. The game learns the outcome only from
/// the balance, which it refreshes every 30 s while the handler exists.
/// </summary>
public sealed class PaymentHandler : Component, IWithdrawalSender
{
    public const string PaymentsHostName = "PaymentsHost";
    public const string DefaultCountryCode = "KE";
    public const float RefreshSeconds = 30f;
    public const string TransferType = "mpesa";
    public const string NotOpenedText = "The payments page could not be opened. Nothing was paid or sent; please try again later.";
    public const string AmountRefusedText = "Please enter an amount above 0.";

    public string depositBaseUrl = Page("/deposit");
    public string withdrawBaseUrl = Page("/withdraw");
    public string returnUrl = Page("/api/paystack/success-callback");
    public string? phoneNumber;
    /// <summary>A currency fixed for this handler; when null the player's chosen one is read each time a page is built.</summary>
    public string? countryCurrencyCode;
    public Settings? settings;
    public Component? _version;
    public GameObject? Dialog;
    public Text? dialogText;

    /// <summary>Where the local services serve their stand-in for the payments host.</summary>
    public const string LocalPagesPath = "/payments";

    /// <summary>The backend call that hands out a payment page's one-use token.</summary>
    public const string PaymentTokenPath = "/wallets/payment-token";

    /// <summary>
    /// An https page on the payments host; empty when no host is set. When the backend runs on this
    /// machine and the host is not set, or names the backend's own address, the pages are the local
    /// services' stand-in, reached the way the backend is.
    /// </summary>
    public static string Page(string path)
    {
        var host = GameSettings.Current.Get(PaymentsHostName, "").Trim().TrimEnd('/');
        if (LocalPages(host) is { } local) return local + path;
        return host.Length == 0 ? "" : "https://" + host + path;
    }

    private static string? LocalPages(string host)
    {
        var api = GameSettings.Current.ApiBaseUrl.TrimEnd('/');
        if (!Uri.TryCreate(api, UriKind.Absolute, out var backend) || backend.Scheme != Uri.UriSchemeHttp || !backend.IsLoopback) return null;
        var named = host.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? host["http://".Length..] : host;
        if (named.EndsWith(LocalPagesPath, StringComparison.Ordinal)) named = named[..^LocalPagesPath.Length];
        return host.Length == 0 || string.Equals(named, backend.Authority, StringComparison.OrdinalIgnoreCase) ? api + LocalPagesPath : null;
    }

    protected override void Start()
    {
        StartCoroutine(CheckCoinsPeriodically());
        phoneNumber = PlayerPrefs.GetString(PreferenceKeys.PhoneNumber, "");
        settings = Runtime.FindObjectOfType<Settings>();
        _version = Runtime.FindObjectOfType<versioning>();
    }

    public IEnumerator CheckCoinsPeriodically()
    {
        // Refreshes before the first wait, so the balance is not left stale for the first 30
        // seconds; the loop has no exit of its own.
        while (true)
        {
            CurrencyService.RefreshBalance();
            yield return new WaitForSeconds(RefreshSeconds);
        }
    }

    public void SendStkPush(string amount)
    {
        var session = SessionManager.Instance;
        // Read again on each request rather than from phoneNumber, which Start fills once, so a
        // number entered since then counts.
        var phone = PlayerPrefs.GetString(PreferenceKeys.PhoneNumber, "");
        if (!HasPhone(phone)) return;
        ConstructAndOpenDepositUrl(phone, amount, session.UserId, GameManager.Instance.playerEmail);
    }

    public void SendPaypalDeposit(string amount, string? paypalEmail)
    {
        var session = SessionManager.Instance;
        if (!HasPaypalEmail(paypalEmail)) return;
        ConstructAndOpenDepositUrlPaypal(ParseAmount(amount), session.UserId, GameManager.Instance.playerEmail, paypalEmail);
    }

    public void SendWithdraw(string amount, string method)
    {
        var session = SessionManager.Instance;
        var phone = PlayerPrefs.GetString(PreferenceKeys.PhoneNumber, "");
        if (!IsAbove0(amount) || !HasPhone(phone)) return;
        ConstructAndOpenWithdrawUrl(ParseAmount(amount), session.UserId, method, phone, GameManager.Instance.playerEmail, TransferType, null, null);
    }

    public void SendPayPalWithdrawalRequest(string amount, string? paypalEmail)
    {
        var session = SessionManager.Instance;
        if (!HasPaypalEmail(paypalEmail) || !IsAbove0(amount)) return;
        ConstructAndOpenWithdrawUrl(ParseAmount(amount), session.UserId, "paypal", null, GameManager.Instance.playerEmail, null, paypalEmail, null);
    }

    public void ConstructAndOpenDepositUrl(string phone, string amount, string? playfabId, string? email)
    {
        if (phone.StartsWith('0')) phone = phone[1..];
        if (!float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
        {
            value = 10;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Failed to parse amount '{0}', using default: {1}", amount, 10));
        }
        var query = new StringBuilder(depositBaseUrl)
            .Append("?phoneNumber=").Append(QueryEscape.Escape(phone))
            .Append("&amount=").Append(QueryEscape.Escape(Money(value)))
            .Append("&playfabId=").Append(QueryEscape.Escape(playfabId))
            .Append("&playfabEmail=").Append(QueryEscape.Escape(email))
            .Append("&countryCode=").Append(QueryEscape.Escape(CountryCode))
            .Append("&returnUrl=").Append(QueryEscape.Escape(returnUrl))
            .Append("&method=paystack");
        var shown = query.ToString();
        Log.Info("Opening Deposit URL: " + ForLog(shown));
        OpenWithPaymentToken(shown, Deposit, value, "Loading deposit page. Please complete the transaction in the web view.");
    }

    public void ConstructAndOpenDepositUrlPaypal(float amount, string? playfabId, string? playfabEmail, string? paypalEmail)
    {
        var query = new StringBuilder(depositBaseUrl)
            .Append("?amount=").Append(QueryEscape.Escape(Money(amount)))
            .Append("&playfabId=").Append(QueryEscape.Escape(playfabId))
            .Append("&playfabEmail=").Append(QueryEscape.Escape(playfabEmail))
            .Append("&method=paypal")
            .Append("&paypalEmail=").Append(QueryEscape.Escape(paypalEmail))
            .Append("&returnUrl=").Append(QueryEscape.Escape(returnUrl))
            .Append("&countryCode=").Append(QueryEscape.Escape(CountryCode));
        var shown = query.ToString();
        Log.Info("Opening PayPal Deposit URL: " + ForLog(shown));
        OpenWithPaymentToken(shown, Deposit, amount, "Loading PayPal deposit page. Please complete the transaction.");
    }

    public void ConstructAndOpenWithdrawUrl(float amount, string? playfabId, string method, string? phone, string? playfabEmail,
        string? paystackTransType, string? bankAccountNumber, string? bankRoutingNumber)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Constructing withdrawal URL with amount: {0}, playfabId: {1}, method: {2}", amount, playfabId, method));
        var query = new StringBuilder(withdrawBaseUrl)
            .Append("?amount=").Append(QueryEscape.Escape(Money(amount)))
            .Append("&playfabId=").Append(QueryEscape.Escape(playfabId))
            .Append("&method=").Append(QueryEscape.Escape(method));
        if (method == "paystack")
        {
            Log.Info("Preparing Paystack parameters.");
            Optional(query, "phoneNumber", phone);
            Optional(query, "playfabEmail", playfabEmail);
            Optional(query, "paystackTransType", paystackTransType);
        }
        else if (method == "paypal")
        {
            Log.Info("Preparing PayPal parameters.");
            Optional(query, "bankAccountNumber", bankAccountNumber);
            Optional(query, "bankRoutingNumber", bankRoutingNumber);
        }
        else Log.Info("Unknown method, no specific parameters added.");
        query.Append("&returnUrl=").Append(QueryEscape.Escape(returnUrl))
            .Append("&countryCode=").Append(QueryEscape.Escape(CountryCode));
        var url = query.ToString();
        Log.Info("Opening Withdrawal URL: " + ForLog(url));
        OpenWithPaymentToken(url, Withdraw, amount, "Your withdrawal request has been sent.");
    }

    public const string Deposit = "deposit", Withdraw = "withdraw";
    public const string NotStartedText = "The payment could not be started. Please try again.";

    /// <summary>
    /// Asks the backend for this payment's own token (its kind and whole amount, good for minutes and
    /// once) and opens the page with it under "accessToken"; the session token never goes into an address.
    /// </summary>
    /// <remarks>The dialog says <paramref name="openedText"/> once the page opened, and otherwise why it did not.</remarks>
    private void OpenWithPaymentToken(string url, string kind, float amount, string openedText)
    {
        if (!url.StartsWith("https://", StringComparison.Ordinal) && !IsLocalPage(url))
        {
            ShowDialog(Open(url) ? openedText : NotOpenedText);
            return;
        }
        if (!float.IsFinite(amount)) amount = 0;
        var whole = (int)Math.Clamp(Math.Round((double)amount, MidpointRounding.AwayFromZero), 0, int.MaxValue);
        var json = "{\"kind\":" + BackendJson.Quote(kind) + ",\"amount\":" + BackendJson.Number(whole) + "}";
        StartCoroutine(BackendHttp.Call(HttpMethod.Post, StaticStrings.ApiBaseUrl + PaymentTokenPath, json, authorized: true, reply =>
        {
            if (ReadToken(reply) is not { } token)
            {
                Log.Error("Payments: the payment could not be started: " + (reply.Success ? "the reply holds no token" : reply.Text));
                ShowDialog(NotStartedText);
                return;
            }
            ShowDialog(Open(url + "&accessToken=" + QueryEscape.Escape(token)) ? openedText : NotOpenedText);
        }));
    }

    private static string? ReadToken(BackendReply reply)
    {
        if (!reply.Success) return null;
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(reply.Text);
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                   && document.RootElement.TryGetProperty("token", out var token) && token.ValueKind == System.Text.Json.JsonValueKind.String
                   && token.GetString() is { Length: > 0 and <= 128 } text
                ? text
                : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>A page of the local services' stand-in payments host.</summary>
    private static bool IsLocalPage(string url) =>
        LocalPages(GameSettings.Current.Get(PaymentsHostName, "").Trim().TrimEnd('/')) is { } local
        && url.StartsWith(local + "/", StringComparison.Ordinal);

    public void ShowDialog(string message)
    {
        // Both references are needed; with one missing the message is dropped with a warning and
        // the payment flow goes on.
        if (Dialog is null || dialogText is null)
        {
            Log.Warning("Dialog or dialogText not assigned in PaymentHandler.");
            return;
        }
        dialogText.Content = message;
        Dialog.SetActive(true);
    }

    public void HideDialog() => Dialog?.SetActive(false);

    public void HideWebView()
    {
        // Covers both a missing manager and one no longer alive; in either case the dialog stays
        // as it is too.
        if (WebViewManager.Instance is not { IsAlive: true } manager) return;
        manager.HideWebView();
        HideDialog();
    }

    /// <summary>Read when a page is built: the country may be chosen after the handler started.</summary>
    private string CountryCode
    {
        get
        {
            var code = countryCurrencyCode
                       ?? PlayerPrefsManager.Instance?.GetCurrencyCode()
                       ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCurrencyCode, PreferenceKeys.DefaultSelectedCurrencyCode);
            return string.IsNullOrEmpty(code) ? DefaultCountryCode : code;
        }
    }

    /// <summary>A withdrawal of nothing or less is refused before any page is built.</summary>
    private bool IsAbove0(string amount)
    {
        if (ParseAmount(amount) > 0) return true;
        Log.Error("Payments: a withdrawal of '" + amount + "' was refused; the amount must be above 0.");
        ShowDialog(AmountRefusedText);
        return false;
    }

    /// <summary>
    /// A false result ends the request: the caller returns before any address is built, and the
    /// player is asked for the number instead.
    /// </summary>
    private bool HasPhone(string phone)
    {
        if (phone.Length != 0) return true;
        Log.Info("Phone number is not set.");
        settings?.showPhoneNumberDialog();
        return false;
    }

    private bool HasPaypalEmail(string? email)
    {
        if (!string.IsNullOrEmpty(email)) return true;
        Log.Info("PayPal email is not set.");
        ShowDialog("Please set your PayPal email first.");
        return false;
    }

    /// <summary>
    /// Whether the page opened: only on an https payments host and with a browser to show it; otherwise
    /// nothing opens and the log says why.
    /// </summary>
    private static bool Open(string url)
    {
        if (!url.StartsWith("https://", StringComparison.Ordinal) && !IsLocalPage(url))
        {
            Log.Error("Payments: no payments host is set (setting " + PaymentsHostName + "); the page was not opened.");
            return false;
        }
        if (LightWebviewAndroid.instance.open(url, LightWebviewAndroid.CloseMode.close)) return true;
        Log.Error("Payments: no browser could show the payments page; it was not opened.");
        return false;
    }

    /// <summary>A page address as logged: the e-mail addresses in it are hidden.</summary>
    internal static string ForLog(string url) =>
        System.Text.RegularExpressions.Regex.Replace(url, "([?&](?:playfabEmail|paypalEmail|bankAccountNumber)=)[^&]+", "$1(hidden)");

    /// <summary>
    /// Leaves out null and empty values entirely. The value is escaped but the name is not, so pass
    /// plain literal names; the leading "&amp;" needs an earlier parameter in the query.
    /// </summary>
    private static void Optional(StringBuilder query, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) query.Append('&').Append(name).Append('=').Append(QueryEscape.Escape(value));
    }

    private static float ParseAmount(string amount) =>
        float.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : 0;

    /// <summary>
    /// Two decimals with a point whatever the device's language: 12.5 becomes 12.50, and 7 becomes
    /// 7.00.
    /// </summary>
    private static string Money(float amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);
}
