using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>
/// The in-match menu: the menu and settings panels, three cue sensitivities, the friend request to
/// the opponent, leaving the match, back to the menu and a new game on this device.
/// </summary>
public sealed class PlayFabAddFriend : Component
{
    public const string GameSceneName = "GameScene";
    public const string MenuSceneName = "Menu";

    public GameObject? menuObject;
    public GameObject? confirmationMenu;
    public GameObject? endGameMenu;
    public GameObject? settingsMenu;
    public GameObject? aimingWheel;
    public PanelController? settingsPanelController;
    public float[] sensitivities = [.. CueSensitivitySetting.Values];
    public Color selectedColor = new(0f, 1f, 0f, 1f);
    public Color defaultColor = new(1f, 1f, 1f, 1f);
    public int currentSensitivityIndex;
    public Button[] sensitivityButtons = [];

    /// <summary>Whether this match has sent its one friend request.</summary>
    public bool FriendRequestSent { get; private set; }

    private bool leaving;

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        if (menuObject is null) Log.Error("Menu Object is not assigned in PlayFabAddFriend script.");
        if (confirmationMenu is null) Log.Error("Confirmation Menu is not assigned in PlayFabAddFriend script.");
        if (endGameMenu is null) Log.Error("End Game Menu is not assigned in PlayFabAddFriend script.");
        for (var i = 0; i < sensitivityButtons.Length; i++)
        {
            var index = i;
            sensitivityButtons[i].OnClick.AddListener(() => OnSensitivityButtonClicked(index));
        }
        confirmationMenu?.SetActive(false);
        endGameMenu?.SetActive(false);
        currentSensitivityIndex = PlayerPrefs.GetInt(PreferenceKeys.SensitivityIndex, PreferenceKeys.DefaultSensitivityIndex);
        UpdateButtonAppearance();
    }

    public void showMenu() => menuObject?.GetComponent<PanelController>()?.ShowPanel();

    public void hideMenu() => menuObject?.GetComponent<PanelController>()?.HidePanel();

    public void SettingsDialog(bool state)
    {
        if (state) settingsPanelController?.ShowPanel();
        else settingsPanelController?.HidePanel();
    }

    public void OnSensitivityButtonClicked(int index)
    {
        if (index < 0 || index >= sensitivities.Length) return;
        currentSensitivityIndex = index;
        CueSensitivitySetting.Choose(index, sensitivities[index]);
        UpdateButtonAppearance();
    }

    public void CueSensitivity(float val) => CueSensitivitySetting.Store(val);

    public void UpdateButtonAppearance()
    {
        CueSensitivitySetting.Tint(sensitivityButtons, currentSensitivityIndex, selectedColor, defaultColor);
        if (currentSensitivityIndex >= 0 && currentSensitivityIndex < sensitivityButtons.Length)
            Log.Debug("Set Sensitivity to :" + sensitivityButtons[currentSensitivityIndex].Name);
    }

    /// <summary>One friend request per match: the opponent's device opens a dialog for each, so more would only nag.</summary>
    public void AddFriend()
    {
        showMenu();
        if (Gm.offlineMode) return;
        if (FriendRequestSent)
        {
            Log.Debug("A friend request was already sent in this match.");
            return;
        }
        FriendRequestSent = true;
        // The backend keeps this side's add as a request; the opponent's accept adds back and makes the two friends.
        if (!string.IsNullOrEmpty(Gm.opponentUserID))
            FriendsService.AddFriend(Gm.opponentUserID, (ok, error) => { if (!ok) Log.Error("The friend request was not recorded: " + error); });
        MatchEvents.Raise(TableEventCodes.FriendRequested, WireValue.Of(1));
        Log.Debug("Add friend request sent");
        Gm.friendButtonMenu?.SetActive(false);
    }

    /// <summary>Leaves the match (online a forfeit: the opponent sees this player leave the room and wins).</summary>
    public void LeaveGame()
    {
        if (leaving) return;
        leaving = true;
        Log.Debug("Timeout 3");
        ExitToMenu();
    }

    /// <summary>Back to the menu; online this leaves the room too, so nobody stays behind in a dead one.</summary>
    public void LoadMenu()
    {
        if (leaving) return;
        leaving = true;
        ExitToMenu();
    }

    private void ExitToMenu()
    {
        Gm.cueController?.RemoveOnEventCall();
        MatchExit.LeaveRoomAndReset();
        Runtime.Scenes.LoadScene(MenuSceneName);
    }

    public void LoadGameScene()
    {
        Gm.ResetAllData();
        Runtime.Scenes.LoadScene(GameSceneName);
    }

    public void PlayAgain()
    {
        var gm = Gm;
        gm.ResetAllData();
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        Runtime.Scenes.LoadScene(GameSceneName);
    }
}
