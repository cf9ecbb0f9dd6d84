/*
 * Builds the profile screens in a scene and checks the country selector: its flags, its drop-down,
 * its currency table and what it leaves in the preferences. Load() has to run before screens is
 * used, since the scene callback fills that field. A test then acts through a button or the
 * drop-down and reads PlayerPrefs, the dialog and the label. Restart() followed by a second Load()
 * plays the next start of the game with the preferences kept. The session manager's instance is
 * static, so it is reset before and after each test.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;
using EightBall.Game.Wallet;

namespace EightBall.Game.Tests.Wallet;

public sealed class CountryChoiceTests : IDisposable
{
    private readonly CoreHarness game = new();
    private ProfileScreens screens = null!;

    public CountryChoiceTests() => EightBall.Game.Backend.SessionManager.ResetInstanceForTests();

    public void Dispose()
    {
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        game.Dispose();
    }

    /// <summary>
    /// Each call replaces screens with the ones of the new scene. After a restart, use the selector
    /// returned here and not one kept from before.
    /// </summary>
    private CountrySelector Load()
    {
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            screens = ProfileScreensBuilder.Build(scene);
        });
        return screens.countrySelector;
    }

    /// <summary>
    /// Counts only active children, so hidden objects under the holder are left out. An empty
    /// result means that no flag is on show.
    /// </summary>
    private static FlagEntry[] Flags(CountrySelector selector) =>
        selector.countryContentHolder!.Transform.Children.Where(t => t.GameObject.ActiveSelf)
            .Select(t => t.GameObject.GetComponent<FlagEntry>()!).ToArray();

    [Fact]
    public void A_first_start_lists_54_flags_in_alphabetical_order_and_shows_the_first_option_without_storing_it()
    {
        var selector = Load();
        var flags = Flags(selector);
        Assert.Equal(54, flags.Length);
        Assert.Equal(("Algeria", "Flag_DZ"), (flags[0].countryName, flags[0].Name));
        Assert.Equal(("Zimbabwe", "Flag_ZW"), (flags[^1].countryName, flags[^1].Name));
        Assert.Equal(flags.Select(f => f.countryName).Order(StringComparer.Ordinal), flags.Select(f => f.countryName));
        Assert.All(flags, f => Assert.NotNull(f.countryFlagImage!.Sprite));
        Assert.Equal(54, selector.countryDropdown!.Options.Count);
        // The drop-down stands on option 0 and the label shows its code, yet neither key is
        // written. Showing a default must not count as the player's choice, and so the dialog
        // stays open.
        Assert.Equal(0, selector.countryDropdown.Value);
        Assert.Equal("Selected Code: DZ", selector.selectedCountryCodeText!.Content);
        Assert.True(screens.countryDialog.ActiveSelf);
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.SelectedCountry));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.SelectedCountryCode));
    }

    [Fact]
    public void Picking_a_flag_stores_the_name_and_code_flushed_and_hides_the_dialog_and_the_next_start_hides_at_once()
    {
        var selector = Load();
        var ivory = Flags(selector).Single(f => f.countryCode == "CI");
        ivory.selectButton!.OnClick.Invoke();
        // A second store opened on the same folder sees only what has reached the disk, so this
        // fails if the choice is still held in memory.
        var onDisk = new PreferencesStore(game.Folder);
        Assert.Equal("C\u00f4te d'Ivoire", onDisk.GetString(PreferenceKeys.SelectedCountry));
        Assert.Equal("CI", onDisk.GetString(PreferenceKeys.SelectedCountryCode));
        Assert.Equal("XOF", selector.countryToCurrencyCode["CI"]);
        Assert.Equal("Selected Code: CI", selector.selectedCountryCodeText!.Content);
        Assert.False(screens.countryDialog.ActiveSelf);

        game.Restart();
        using var log = new LogCapture();
        var again = Load();
        Assert.Contains("Country loaded from PlayerPrefs: C\u00f4te d'Ivoire", log.Messages(LogLevel.Info));
        Assert.False(screens.countryDialog.ActiveSelf);
        // With a name stored, the selector stops before it builds the list, so there are no flags
        // to find.
        Assert.Empty(Flags(again));
    }

    [Fact]
    public void Choosing_in_the_drop_down_saves_the_country_and_a_restart_with_only_a_code_restores_the_option()
    {
        var selector = Load();
        // FindIndex gives -1 when nothing matches. Setting Value raises the change as a player's
        // choice would, which is what saves the country.
        var kenya = selector.countryDropdown!.Options.FindIndex(o => o.Text == "Kenya");
        selector.countryDropdown.Value = kenya;
        Assert.Equal("KE", PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode));
        Assert.False(screens.countryDialog.ActiveSelf);

        // With the name removed, the next start has only "KE" to go by and must find the option
        // from the code. It does not write the name back, as the last check shows.
        PlayerPrefs.DeleteKey(PreferenceKeys.SelectedCountry);
        game.Restart();
        var again = Load();
        Assert.Equal("Kenya", again.countryDropdown!.Options[again.countryDropdown.Value].Text);
        Assert.Equal("Selected Code: KE", again.selectedCountryCodeText!.Content);
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.SelectedCountry));
    }

    [Fact]
    public void A_stored_code_outside_the_list_without_a_name_fills_the_lists_warns_and_leaves_the_dialog_as_it_is()
    {
        // "US" has an entry in the currency table but no flag, so it is a well-formed code that
        // the list cannot match.
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, "US");
        using var log = new LogCapture();
        var selector = Load();
        Assert.Contains("Saved country code 'US' not found in the African countries list.", log.Messages(LogLevel.Warning));
        Assert.Equal(54, Flags(selector).Length);
        Assert.True(screens.countryDialog.ActiveSelf);
        Assert.Equal("", selector.selectedCountryCodeText!.Content);
    }

    [Theory]
    [InlineData("BJ", "XOF")]
    [InlineData("GA", "XAF")]
    [InlineData("SL", "SLL")]
    [InlineData("ZW", "ZWG")]
    [InlineData("US", "USD")]
    [InlineData("IN", "INR")]
    public void The_currency_table_maps_each_code_including_the_two_outside_the_list(string country, string currency)
    {
        var selector = Load();
        // 56 entries are the 54 listed countries plus US and IN. The counts of shared currencies
        // below catch a wrong entry among countries that have no row of their own here.
        Assert.Equal(56, selector.countryToCurrencyCode.Count);
        Assert.Equal(currency, selector.countryToCurrencyCode[country]);
        Assert.Equal(8, selector.countryToCurrencyCode.Values.Count(v => v == "XOF"));
        Assert.Equal(6, selector.countryToCurrencyCode.Values.Count(v => v == "XAF"));
        // An unknown name gives an empty string, not null and not an exception.
        Assert.Equal("", selector.GetCountryCodeFromName("Atlantis"));
    }
}
