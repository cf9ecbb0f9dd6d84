/*
 * Lets the player pick a country and keeps its name and its code as two separate preferences.
 * Start looks only at the stored name: if there is one, the dialog is hidden and its lists stay
 * empty; otherwise FillLists builds the flags and the drop-down and restores a stored code. A
 * drop-down choice runs through OnCountrySelected into SaveCountrySelection, which stores both
 * values, hides the dialog and reports the code online. CurrencyConverter reads the currency
 * dictionary from the scene's instance, so the component is of use even while its dialog is
 * hidden.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Core;

namespace EightBall.Game.Wallet;

/// <summary>
/// The country dialog of the menu: a list of flag buttons and a drop-down of the 54 African
/// countries. The choice is stored in the preferences and the dialog hides; once a country is stored
/// it hides at every start. It also holds the country-to-currency table of the price conversion.
/// </summary>
public sealed class CountrySelector : Component
{
    /// <summary>
    /// Holds the code, not the name. RestoreSelection tests this key, while Start tests the name,
    /// so the two values have to be written together for the dialog to behave the same at the next
    /// start.
    /// </summary>
    public const string SavedCountryKey = PreferenceKeys.SelectedCountryCode;
    public const string FlagPathPrefix = "Flags/";
    public const int FlagWidth = 120, FlagHeight = 80;

    /// <summary>
    /// The drop-down is the one reference FillLists insists on; without the others the dialog
    /// merely loses that part.
    /// </summary>
    public Dropdown? countryDropdown;
    public Text? selectedCountryCodeText;
    public GameObject? rootObject;
    public GameObject? countryFlagTemplate;
    public RectTransform? countryContentHolder;

    /// <summary>Country name as shown, to its two-letter code; alphabetical.</summary>
    public readonly Dictionary<string, string> africanCountries = Countries.ToDictionary(c => c.Name, c => c.Code, StringComparer.Ordinal);

    /// <summary>Country code to its currency code.</summary>
    public readonly Dictionary<string, string> countryToCurrencyCode = new(Currencies, StringComparer.Ordinal);

    /// <summary>The 54 countries in their order, which is also alphabetical.</summary>
    public static readonly IReadOnlyList<(string Name, string Code)> Countries =
    [
        ("Algeria", "DZ"), ("Angola", "AO"), ("Benin", "BJ"), ("Botswana", "BW"), ("Burkina Faso", "BF"), ("Burundi", "BI"),
        ("Cabo Verde", "CV"), ("Cameroon", "CM"), ("Central African Republic", "CF"), ("Chad", "TD"), ("Comoros", "KM"),
        ("Congo (Brazzaville)", "CG"), ("Congo (Kinshasa)", "CD"), ("C\u00f4te d'Ivoire", "CI"), ("Djibouti", "DJ"), ("Egypt", "EG"),
        ("Equatorial Guinea", "GQ"), ("Eritrea", "ER"), ("Eswatini", "SZ"), ("Ethiopia", "ET"), ("Gabon", "GA"), ("Gambia", "GM"),
        ("Ghana", "GH"), ("Guinea", "GN"), ("Guinea-Bissau", "GW"), ("Kenya", "KE"), ("Lesotho", "LS"), ("Liberia", "LR"),
        ("Libya", "LY"), ("Madagascar", "MG"), ("Malawi", "MW"), ("Mali", "ML"), ("Mauritania", "MR"), ("Mauritius", "MU"),
        ("Morocco", "MA"), ("Mozambique", "MZ"), ("Namibia", "NA"), ("Niger", "NE"), ("Nigeria", "NG"), ("Rwanda", "RW"),
        ("Sao Tome and Principe", "ST"), ("Senegal", "SN"), ("Seychelles", "SC"), ("Sierra Leone", "SL"), ("Somalia", "SO"),
        ("South Africa", "ZA"), ("South Sudan", "SS"), ("Sudan", "SD"), ("Tanzania", "TZ"), ("Togo", "TG"), ("Tunisia", "TN"),
        ("Uganda", "UG"), ("Zambia", "ZM"), ("Zimbabwe", "ZW"),
    ];

    /// <summary>The currency of a country code of the list; false for any other code.</summary>
    public static bool TryCurrencyOf(string countryCode, out string currency)
    {
        // A linear scan with an exact, case-sensitive match: "DZ" can be found, "dz" cannot. It
        // needs no instance, unlike countryToCurrencyCode, which is built from the same pairs.
        foreach (var (code, value) in Currencies)
            if (code == countryCode)
            {
                currency = value;
                return true;
            }
        currency = "";
        return false;
    }

    /// <summary>
    /// Static, so it is ready before any instance copies it into its dictionary. Codes must be
    /// unique here, because a duplicate key would make that copy throw.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Currencies = Realtime.CountryCurrencies.Pairs;

    /// <summary>
    /// A stored name ends the start before FillLists, so no flags are created and no listener is
    /// attached to the drop-down.
    /// </summary>
    protected override void Start()
    {
        var stored = StoredCountryName();
        if (stored.Length != 0)
        {
            Log.Info("Country loaded from PlayerPrefs: " + stored);
            rootObject?.SetActive(false);
            return;
        }
        FillLists();
    }

    /// <summary>Fills the flags and the drop-down, restores a stored choice and starts listening to the drop-down.</summary>
    public void FillLists()
    {
        // Checked before the flags are built, so a missing drop-down leaves the whole dialog
        // unfilled.
        if (countryDropdown is null)
        {
            Log.Error("Country Dropdown not assigned! Please assign it in the Inspector.");
            return;
        }
        // FillFlags adds to the holder without emptying it, so a second call of FillLists would
        // list each flag twice.
        FillFlags();
        countryDropdown.ClearOptions();
        // Ordinal order compares character values: "ô" comes after the plain letters, which puts
        // Côte d'Ivoire behind both Congos. FillFlags sorts the same way, so both lists agree.
        countryDropdown.AddOptions(africanCountries.Keys.Order(StringComparer.Ordinal));
        RestoreSelection();
        // Attached after the restore, so that filling the dialog is not taken for a choice, which
        // would save it and close the dialog.
        countryDropdown.OnValueChanged.AddListener(OnCountrySelected);
    }

    /// <summary>
    /// Returns an empty string for null or an unknown name; callers test the length, not null.
    /// </summary>
    public string GetCountryCodeFromName(string? name) =>
        name is not null && africanCountries.TryGetValue(name, out var code) ? code : "";

    /// <summary>The flag picture of the code, drawn by the game; null when there is none.</summary>
    public Sprite? GetFlagSpriteForCountry(string? code) => FlagArt.Flag(code, FlagWidth, FlagHeight);

    /// <summary>
    /// Both values are set before the one Save call, and the online report comes last, once the
    /// local choice is stored.
    /// </summary>
    public void SaveCountrySelection(string name, string code)
    {
        StoreCountryName(name);
        PlayerPrefs.SetString(SavedCountryKey, code);
        PlayerPrefs.Save();
        Log.Info("Selected Country: " + name + " (Code: " + code + ") saved.");
        ShowCode(code);
        rootObject?.SetActive(false);
        ReportCountry(code);
    }

    /// <summary>The leaderboard lists players by the country the services hold, so a signed-in player's choice goes there too.</summary>
    private static void ReportCountry(string code)
    {
        // Offline mode is tested first, so the session is not consulted in an offline game.
        if (GameManager.Instance.offlineMode || !Backend.SessionManager.Instance.IsLoggedIn) return;
        Backend.OnlineCore.Forwarders.UpdateCountryData(code);
    }

    public void OnCountrySelected(int index)
    {
        // Ignores an index outside the current options, so the lookup below cannot run out of
        // range.
        if (countryDropdown is null || index < 0 || index >= countryDropdown.Options.Count) return;
        var name = countryDropdown.Options[index].Text;
        var code = GetCountryCodeFromName(name);
        StoreCountryName(name);
        if (code.Length == 0)
        {
            Log.Error("Could not find country code for selected country: " + name);
            return;
        }
        SaveCountrySelection(name, code);
    }

    private void FillFlags()
    {
        // Only the flags are skipped here; FillLists goes on to fill the drop-down.
        if (countryContentHolder is null || countryFlagTemplate is null)
        {
            Log.Error("CountrySelector: the flag content holder or the flag template is not set; no flags are listed.");
            return;
        }
        foreach (var (name, code) in africanCountries.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var button = Runtime.Instantiate(countryFlagTemplate, countryContentHolder.Transform);
            // Activates the copy, so the template itself may stay inactive in the scene.
            button.SetActive(true);
            var flag = GetFlagSpriteForCountry(code);
            // A missing picture is only logged: the entry is still set up, with a null sprite.
            if (flag is null)
                Log.Warning("Flag sprite not found in Resources for code: " + code + " at path: " + FlagPathPrefix + code);
            if (button.GetComponent<FlagEntry>() is { } entry) entry.Setup(name, code, flag, this);
            else Log.Error("CountrySelector: the flag template has no FlagEntry component.");
            button.Name = "Flag_" + code;
        }
    }

    private void RestoreSelection()
    {
        // With no code stored, the first option is only displayed, not saved: Algeria gives
        // "Selected Code: DZ" while the preferences stay untouched.
        if (!PlayerPrefs.HasKey(SavedCountryKey))
        {
            Log.Info("No country saved yet. Defaulting to first option in dropdown.");
            if (countryDropdown!.Options.Count > 0)
            {
                countryDropdown.SetValueWithoutNotify(0);
                countryDropdown.RefreshShownValue();
                var code = GetCountryCodeFromName(countryDropdown.Options[0].Text);
                if (code.Length != 0) ShowCode(code);
            }
            rootObject?.SetActive(true);
            return;
        }
        var saved = PlayerPrefs.GetString(SavedCountryKey, "");
        // The pairs are structs, so a failed search yields a default pair whose Key is null; that
        // is what the next test relies on.
        var match = africanCountries.FirstOrDefault(c => c.Value == saved);
        if (match.Key is null)
        {
            Log.Warning("Saved country code '" + saved + "' not found in the African countries list.");
            return;
        }
        var option = countryDropdown!.Options.FindIndex(o => o.Text == match.Key);
        if (option < 0)
        {
            Log.Warning("Saved country code '" + saved + "' found, but its name '" + match.Key + "' not found in dropdown options.");
            return;
        }
        // Set without notifying, since a restored value needs no second save.
        countryDropdown.SetValueWithoutNotify(option);
        ShowCode(saved);
    }

    private void ShowCode(string code)
    {
        if (selectedCountryCodeText is not null) selectedCountryCodeText.Content = "Selected Code: " + code;
    }

    /// <summary>
    /// The manager's answer wins, even an empty one; the plain preference is read only when there
    /// is no manager or it returns null.
    /// </summary>
    private static string StoredCountryName() =>
        PlayerPrefsManager.Instance?.GetPlayerPrefsCountry() ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCountry, "");

    /// <summary>
    /// Prefers the manager as StoredCountryName does, so a name is read back by the route it was
    /// written.
    /// </summary>
    private static void StoreCountryName(string name)
    {
        if (PlayerPrefsManager.Instance is { } prefs) prefs.SetPlayerPrefsCountry(name);
        else PlayerPrefs.SetString(PreferenceKeys.SelectedCountry, name);
    }
}
