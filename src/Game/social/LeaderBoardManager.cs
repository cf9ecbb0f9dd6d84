/*
 * Shows a ranking of players and lets the user narrow it to one country. SetupScene finds and
 * wires the controls; refreshing, or opening the panel with no rows kept, runs
 * FetchAllLeaderboardData, which stores the rows in _allFetchedScores and rebuilds the country
 * options. From there OnCountryFilterChanged reads the chosen option and DisplayScores rebuilds
 * the list, so changing the filter needs no backend call. Awake settles which instance is kept;
 * Start then sets that one up, or lets a duplicate hand over its controls and destroy itself.
 */
using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Wallet;

namespace EightBall.Game.Social;

/// <summary>
/// The leaderboard panel: one page of up to 100 players by games won, fetched from the backend and
/// kept; filtering by country and ordering happen here. One manager survives scene loads; a later
/// menu's copy hands its controls to it and goes.
/// </summary>
public sealed class LeaderBoardManager : Component
{
    public const string World = "World";
    public const string LoadingMessage = "Loading Leaderboard...";
    public const int PageLimit = 100;

    public static LeaderBoardManager? Instance { get; private set; }

    public CountrySelector? countrySelector;
    public GameObject? leaderboardUIContainer;
    public RectTransform? scoreListContentParent;
    public GameObject? scoreEntryTemplate;
    public Button? refreshButton;
    public Button? leaderBoardButton;
    public Dropdown? countryFilterDropdown;
    public Text? loadingText;
    public Text? leaderboardTitleText;
    /// <summary>
    /// Compared exactly with the dropdown's option texts to preselect the player's own country
    /// after a fetch; empty leads to World.
    /// </summary>
    public string currentUserCountryCode = "";
    /// <summary>
    /// Result of the last fetch, unfiltered and without null entries. An empty list makes
    /// ShowLeaderboardUI fetch again.
    /// </summary>
    public List<LeaderboardEntry> _allFetchedScores = [];

    /// <summary>
    /// Set in Awake and acted on in Start, since the handover has to wait until the controls are
    /// assigned.
    /// </summary>
    private bool duplicate;
    /// <summary>
    /// Controls that already have their listener, compared by reference. SetupScene runs many
    /// times, and without this set three runs would make one click on refresh start three fetches.
    /// </summary>
    private readonly HashSet<object> wired = new(ReferenceEqualityComparer.Instance);

    /// <summary>Forgets the surviving manager, so a test's new runtime starts without one.</summary>
    internal static void ResetInstanceForTests() => Instance = null;

    protected override void Awake()
    {
        // a manager of another runtime (an earlier test's game) is no rival
        if (Instance is { IsAlive: true } && Instance != this && Instance.GameObject.Runtime == GameObject.Runtime)
        {
            Log.Warning("Duplicate LeaderboardManager detected, destroying this one.");
            duplicate = true;
            return;
        }
        Instance = this;
        // Only this object is carried over to the next scene. Controls belonging to the old menu
        // are destroyed with it, hence the handover from each later copy.
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        Log.Info("LeaderboardManager Singleton initialized.");
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the survivor.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (duplicate)
        {
            // The survivor takes over this menu's controls (set once the scene is built), so the panel works after every menu load.
            if (Instance is { IsAlive: true } survivor) survivor.AdoptControls(this);
            GameObject.Destroy();
            return;
        }
        // The saved preference is the fallback when there is no PlayerPrefsManager or it returns
        // null.
        currentUserCountryCode = PlayerPrefsManager.Instance?.GetPlayerPrefsCountryCode() ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode, "");
        Log.Info("Current user country set to: " + currentUserCountryCode);
        countrySelector = Runtime.FindObjectOfType<CountrySelector>();
        SetupScene();
    }

    private void AdoptControls(LeaderBoardManager copy)
    {
        (leaderboardUIContainer, scoreListContentParent, scoreEntryTemplate) = (copy.leaderboardUIContainer, copy.scoreListContentParent, copy.scoreEntryTemplate);
        (refreshButton, leaderBoardButton, countryFilterDropdown) = (copy.refreshButton, copy.leaderBoardButton, copy.countryFilterDropdown);
        (loadingText, leaderboardTitleText) = (copy.loadingText, copy.leaderboardTitleText);
        // The new controls are not in wired yet, so this run attaches their listeners. The fetched
        // scores and the country code remain the survivor's own.
        SetupScene();
    }

    /// <summary>
    /// Can be run repeatedly: a control is looked up only when its reference is missing or
    /// destroyed, and wired only once. It also resets the country filter to World each time.
    /// </summary>
    public void SetupScene()
    {
        if (!Alive(leaderBoardButton))
        {
            Log.Warning("Assigning the Leaderboard button");
            leaderBoardButton = Runtime.Find("LeaderBoardButton")?.GetComponent<Button>();
        }
        if (leaderBoardButton is not null && wired.Add(leaderBoardButton))
            leaderBoardButton.OnClick.AddListener(() =>
            {
                ShowLeaderboardUI();
                SetupScene();
            });
        if (!Alive(refreshButton))
        {
            Log.Warning("Assigning the Refresh button");
            refreshButton = Runtime.FindWithTag("RefreshButton")?.GetComponent<Button>();
        }
        if (refreshButton is not null && wired.Add(refreshButton))
            refreshButton.OnClick.AddListener(FetchLeaderboard);
        if (!Alive(countryFilterDropdown))
        {
            Log.Warning("Assigning the Country Dropdown");
            countryFilterDropdown = Runtime.FindWithTag("CountryDropdown")?.GetComponent<Dropdown>();
        }
        InitializeCountryFilterDropdown();
        if (countryFilterDropdown is not null && wired.Add(countryFilterDropdown))
        {
            // The listener reads the dropdown it was attached to, even if the field later points
            // to another menu's dropdown.
            var dropdown = countryFilterDropdown;
            dropdown.OnValueChanged.AddListener(_ => OnCountryFilterChanged(dropdown.Value));
        }
        if (!Alive(loadingText))
        {
            Log.Warning("Assigning the loadText");
            loadingText = Runtime.Find("LoadingText")?.GetComponent<Text>();
        }
        if (!Alive(scoreListContentParent))
        {
            Log.Info("Asssigning leaderboard list");
            scoreListContentParent = Runtime.Find("LeaderBoardList")?.GetComponent<RectTransform>();
        }
        if (!Alive(leaderboardTitleText))
        {
            Log.Warning("Assigning the leaderboardText");
            leaderboardTitleText = Runtime.Find("TitleText")?.GetComponent<Text>();
        }
        if (leaderboardUIContainer is not { IsAlive: true })
        {
            Log.Warning("Assinging ui container");
            leaderboardUIContainer = Runtime.FindWithTag("LeaderBoardHolder");
        }
    }

    public void ShowLeaderboardUI()
    {
        if (leaderboardUIContainer is not { IsAlive: true })
        {
            Log.Error("Leaderboard UI Container not assigned in Inspector!");
            return;
        }
        leaderboardUIContainer.SetActive(true);
        // Kept rows are redrawn with the current filter and no fetch; the refresh button is the
        // way to newer data.
        if (_allFetchedScores.Count > 0) OnCountryFilterChanged(countryFilterDropdown?.Value ?? 0);
        else
        {
            StartCoroutine(FetchAllLeaderboardData());
            Log.Info("STart FEtching LeaderBoard");
        }
    }

    public void HideLeaderboardUI()
    {
        if (leaderboardUIContainer is { IsAlive: true }) leaderboardUIContainer.SetActive(false);
    }

    public void FetchLeaderboard() => StartCoroutine(FetchAllLeaderboardData());

    /// <summary>
    /// Has to run as a coroutine: it yields once per frame until the callback sets answered. If the
    /// callback runs at once, the loop is skipped.
    /// </summary>
    public IEnumerator FetchAllLeaderboardData()
    {
        if (loadingText is not null) loadingText.Content = LoadingMessage;
        if (leaderboardTitleText is not null) leaderboardTitleText.Content = "Leaderboard";
        var answered = false;
        MatchService.GetLeaderboard(rows =>
        {
            answered = true;
            if (rows is not null)
            {
                // Null entries are dropped here because filtering and sorting read each row's
                // fields without a check.
                _allFetchedScores = [.. rows.Where(r => r is not null)];
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Fetched {0} leaderboard entries.", _allFetchedScores.Count));
            }
            else
            {
                Log.Error("Failed to fetch leaderboard data.");
                // Emptied on failure so that the next opening of the panel tries again instead of
                // showing old rows.
                _allFetchedScores = [];
            }
        }, null, "wins", 1, PageLimit);
        while (!answered) yield return null;
        if (_allFetchedScores.Count > 0) UpdateCountryFilterOptionsFromData();
        if (loadingText is not null) loadingText.Content = "";
    }

    public void InitializeCountryFilterDropdown()
    {
        if (countryFilterDropdown is null) return;
        countryFilterDropdown.ClearOptions();
        countryFilterDropdown.AddOptions([World]);
        // Set without notifying, because the explicit call below does the redraw; a notification
        // would draw the list twice.
        countryFilterDropdown.SetValueWithoutNotify(0);
        OnCountryFilterChanged(0);
    }

    public void UpdateCountryFilterOptionsFromData()
    {
        if (countryFilterDropdown is null) return;
        countryFilterDropdown.ClearOptions();
        // Rows from KE, UG, KE and one without a country give the options World, KE, UG. The
        // comparison is case-sensitive, as is the filter in DisplayScores.
        var countries = _allFetchedScores.Select(r => r.country).Where(c => !string.IsNullOrEmpty(c)).Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal).Cast<string>();
        countryFilterDropdown.AddOptions([World, .. countries]);
        // FindIndex returns -1 when no fetched player comes from the user's country, and the
        // filter then falls back to World at 0. With the options World, KE, UG and the code "UG"
        // it selects 2.
        var mine = countryFilterDropdown.Options.FindIndex(o => o.Text == currentUserCountryCode);
        var index = mine < 0 ? 0 : mine;
        countryFilterDropdown.SetValueWithoutNotify(index);
        countryFilterDropdown.RefreshShownValue();
        OnCountryFilterChanged(index);
    }

    /// <summary>
    /// Entry point for redraws, both from the dropdown and from code. It checks the list parent and
    /// the template, which DisplayScores uses without checking.
    /// </summary>
    public void OnCountryFilterChanged(int index)
    {
        if (countryFilterDropdown is null || scoreListContentParent is null || scoreEntryTemplate is null)
        {
            Log.Error("Leaderboard UI components not assigned!");
            return;
        }
        if (index < 0 || index >= countryFilterDropdown.Options.Count) return;
        var text = countryFilterDropdown.Options[index].Text;
        Log.Info("Displaying leaderboard for: " + text);
        if (leaderboardTitleText is not null) leaderboardTitleText.Content = text == World ? "World Leaderboard" : text + " Leaderboard";
        DisplayScores(text);
    }

    public void DisplayScores(string filterCountryCode)
    {
        // Iterates over a copy, since destroying rows can change the child list. The template may
        // sit in the same list and is spared, as new rows are cloned from it.
        foreach (var child in scoreListContentParent!.Transform.Children.ToArray())
            if (child.GameObject != scoreEntryTemplate) child.GameObject.Destroy();
        var rows = (filterCountryCode == World ? _allFetchedScores : _allFetchedScores.Where(r => r.country == filterCountryCode))
            .OrderBy(r => r.position); // a stable sort: equal positions keep their fetched order
        var n = 0;
        foreach (var row in rows)
        {
            // The rank counts the rows shown, not the backend's position: players at positions 4
            // and 9 who are the only ones of their country get ranks 1 and 2.
            n++;
            var entry = Runtime.Instantiate(scoreEntryTemplate!, scoreListContentParent.Transform);
            entry.SetActive(true);
            Set(entry, "RankText", n.ToString(CultureInfo.InvariantCulture));
            Set(entry, "DisplayNameText", StaticStrings.StripEmoji(row.name) ?? "");
            Set(entry, "ScoreText", row.wins.ToString(CultureInfo.InvariantCulture));
            Set(entry, "CoinsText", Whole(row.coins));
            Set(entry, "WinRateText", row.winRate ?? "");
            Set(entry, "CountryText", row.country ?? "");
            ShowFlag(entry, row.country);
        }
    }

    private static string Whole(float coins)
    {
        // Cuts off the fraction without rounding, so 1999.9 reads "1999"; NaN and infinity read
        // "0".
        var whole = Math.Truncate((double)coins);
        return double.IsFinite(whole) ? whole.ToString("0", CultureInfo.InvariantCulture) : "0";
    }

    private static void Set(GameObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.GameObject.GetComponent<Text>() is { } label) label.Content = text;
    }

    private static void ShowFlag(GameObject row, string? country)
    {
        var image = row.Transform.Find("FlagHolder")?.Find("FlagImage")?.GameObject.GetComponent<Image>();
        if (image is null)
        {
            Log.Error("LeaderBoard: the row has no flag image (FlagHolder/FlagImage).");
            return;
        }
        if (string.IsNullOrEmpty(country))
        {
            // Hidden so that a row without a country does not show the picture it was cloned with.
            image.Enabled = false;
            return;
        }
        var flag = FlagArt.Flag(country, CountrySelector.FlagWidth, CountrySelector.FlagHeight);
        if (flag is null)
        {
            Log.Warning("Flag sprite not found for: " + country + " at path: " + CountrySelector.FlagPathPrefix + country);
            image.Enabled = false;
            return;
        }
        image.Sprite = flag;
        image.Enabled = true;
    }

    /// <summary>
    /// A destroyed component is still a non-null reference, so a null check alone would keep
    /// controls of a menu that is gone.
    /// </summary>
    private static bool Alive(Component? c) => c is { IsAlive: true };
}
