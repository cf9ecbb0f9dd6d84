using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Wallet;

/// <summary>A table card's entry fee in whole local units, as the converter hands it over.</summary>
public interface ITableCardFee
{
    int fee { get; set; }
}

/// <summary>A coin-pack card's amount in whole local units, as the converter hands it over.</summary>
public interface ICoinPackAmount
{
    int buyamount { get; set; }
}

/// <summary>
/// Rewrites a table card's entry and prize, or a coin pack's price, from US dollars into whole units of
/// the chosen country's currency when the card starts, and hands the converted number to the card.
/// Each card converts once; a country chosen later takes effect at the next start of the scene.
/// </summary>
public sealed class CurrencyConverter : Component
{
    public const string BaseCurrency = "USD";
    public const string CountryDialogName = "CountryDialog";
    public const string ParseError = "Error fetching or parsing conversion rate or prize/entry values.";

    public bool isOnDeposit;
    public Text? prizeText, entryText;
    public Text? coinText;
    public Component? item;
    public ITableCardFee? tableButtonClicked;
    public Settings? settings;
    public CountrySelector? countrySelector;
    public string countryCode = "";
    public string? cCode;
    public float conversionRate;
    public float prize;
    public float entry;
    public GameObject? countryDialog;

    /// <summary>True once this card's prices were rewritten.</summary>
    public bool Converted { get; private set; }

    protected override void Start()
    {
        settings = Runtime.FindObjectOfType<Settings>();
        countrySelector = Runtime.FindObjectOfType<CountrySelector>();
        tableButtonClicked = GetComponent<ITableCardFee>();
        if (tableButtonClicked is null) Log.Warning("Selected Table button clicked not assigned");
        countryCode = PlayerPrefsManager.Instance?.GetPlayerPrefsCountryCode() ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode, "");
        Log.Info("Country code loaded from PlayerPrefs: " + countryCode);
        StartCoroutine(Run(isOnDeposit ? PackTask() : TableTask()));
    }

    /// <summary>
    /// Runs the card's task; a card that could not convert also takes the busy indicator down, which
    /// otherwise would cover the menu for good (the card keeps its dollar labels).
    /// </summary>
    private IEnumerator Run(IEnumerator task)
    {
        yield return task;
        if (!Converted) settings?.LoadingCanvas(false);
    }

    private IEnumerator TableTask()
    {
        settings?.LoadingCanvas(true);
        if (countryCode.Length == 0)
        {
            Log.Error("Country code not found.");
            yield break;
        }
        yield return RateLookup(countryCode);
        if (conversionRate <= 0 || !TryParse(prizeText, out prize) || !TryParse(entryText, out entry))
        {
            Log.Error(ParseError);
            yield break;
        }
        UpdatePrices();
    }

    private IEnumerator PackTask()
    {
        settings?.LoadingCanvas(true);
        yield return RateLookup(countryCode);
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetPlayerPrefsCountryCode(countryCode);
        else PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, countryCode);
        if (conversionRate <= 0 || !TryParse(coinText, out prize))
        {
            Log.Error(ParseError);
            yield break;
        }
        UpdatePrices();
    }

    private IEnumerator RateLookup(string code)
    {
        if (code.Length == 0)
        {
            Log.Error("Country code is not set. Cannot fetch conversion rates.");
            yield break;
        }
        var table = countrySelector?.countryToCurrencyCode;
        if (table is null || !table.TryGetValue(code, out var currency))
        {
            // Every code of the country list has a currency; any other stored code leaves the card in dollars.
            Log.Error("No currency is known for country code '" + code + "'; the prices stay in US dollars.");
            yield break;
        }
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetCurrencyCode(currency);
        else PlayerPrefs.SetString(PreferenceKeys.SelectedCurrencyCode, currency);
        Log.Info("Mapped country code: " + code + " to currency code: " + currency);
        cCode = currency;
        Log.Info("Currency Code: " + currency);
        var answered = false;
        CurrencyPairService.GetRate(BaseCurrency, currency, rate =>
        {
            answered = true;
            if (rate > 0)
            {
                conversionRate = rate;
                return;
            }
            Log.Error("Currency code '" + currency + "' not found.");
            if (IsAlive && Runtime.Find(CountryDialogName) is { } dialog)
            {
                dialog.SetActive(true);
                countryDialog = dialog;
            }
        });
        while (!answered) yield return null;
    }

    private void UpdatePrices()
    {
        if (string.IsNullOrEmpty(cCode))
        {
            Log.Error("Cannot update prices. Currency code is not set.");
            return;
        }
        if (prizeText is not null && entryText is not null)
        {
            var x = conversionRate * entry;
            var p = x + x;
            if (!TryWhole(p, out var prizeUnits) || !TryWhole(x, out var entryUnits)) return;
            prizeText.Content = string.Format(CultureInfo.InvariantCulture, " {0} {1} ", cCode, prizeUnits);
            entryText.Content = string.Format(CultureInfo.InvariantCulture, " {0} {1} ", cCode, entryUnits);
            if (tableButtonClicked is not null) tableButtonClicked.fee = entryUnits;
            // the card's own refresh then writes its amounts as here, with the code
            if (tableButtonClicked is Match.SelectedTabluButtonClicked card)
            {
                card.currencyCode = cCode;
                card.FitAmounts();
            }
        }
        else
        {
            if (!TryWhole(conversionRate * prize, out var amount)) return;
            if (coinText is not null) coinText.Content = string.Format(CultureInfo.InvariantCulture, "{0} {1}", cCode, amount);
            if (item is ICoinPackAmount pack) pack.buyamount = amount;
        }
        Converted = true;
        settings?.LoadingCanvas(false);
    }

    /// <summary>The single-precision amount rounded half to even; false (logged) when it is no 32-bit whole number.</summary>
    private static bool TryWhole(float value, out int whole)
    {
        var rounded = Math.Round((double)value, MidpointRounding.ToEven);
        if (!double.IsFinite(rounded) || rounded > int.MaxValue || rounded < int.MinValue)
        {
            Log.Error("CurrencyConverter: the converted amount " + value.ToString(CultureInfo.InvariantCulture) + " is out of range; the prices stay as they are.");
            whole = 0;
            return false;
        }
        whole = (int)rounded;
        return true;
    }

    private static bool TryParse(Text? label, out float value)
    {
        value = 0;
        return label is not null && float.TryParse(label.Content, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }
}
