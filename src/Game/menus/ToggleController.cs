/*
 * Keeps option controls in line with the stored preferences and the audio service. Start reads the
 * saved choices, sets the controls without raising their events, applies the audio state and
 * sensitivity, and adds the switch listeners last. From then on a switch or button calls its
 * setter, which passes the choice on to AudioManager, PlayerPrefs or CueSensitivitySetting. The
 * aiming wheel has a setter but no switch wired here.
 */
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Menus;

/// <summary>
/// The options panel: switches for all sound, music, effects, tap-to-aim and the fine-aim wheel, and
/// a row of cue-sensitivity buttons. Each choice goes to the audio service and to the preferences
/// that table play reads when a match starts.
/// </summary>
public sealed class ToggleController : Component
{
    public const string AimingWheelTag = "AimingWheel";

    public Toggle? soundToggle, musicToggle, sfxToggle, tapToAimToggle;
    public GameObject? aimingWheel;
    public List<Button> sensitivityButtons = [];
    /// <summary>
    /// Paired by position with sensitivityButtons: button i chooses value i.
    /// </summary>
    public List<float> sensitivities = [.. CueSensitivitySetting.Values];
    public Color selectedColor = new(0, 1, 0, 1);
    public Color defaultColor = new(1, 1, 1, 1);
    public int currentSensitivityIndex;

    protected override void Start()
    {
        if (AudioManager.Instance is { } audio)
        {
            // The music preference is inverted, with 0 meaning on, while the effects preference
            // below uses 1 for on.
            var musicOn = PlayerPrefs.GetInt(PreferenceKeys.PlayMusic, PreferenceKeys.DefaultPlayMusic) == 0;
            var sfxOn = PlayerPrefs.GetInt(PreferenceKeys.SfxOn, PreferenceKeys.DefaultSfxOn) == 1;
            soundToggle?.SetIsOnWithoutNotify(!audio.IsMasterMuted());
            musicToggle?.SetIsOnWithoutNotify(musicOn);
            sfxToggle?.SetIsOnWithoutNotify(sfxOn);
            audio.SetMusic(musicOn);
            audio.SetSFX(sfxOn);
        }
        tapToAimToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(PreferenceKeys.TapToAim, PreferenceKeys.DefaultTapToAim) == 1);
        if (sensitivityButtons.Count > 0)
        {
            var index = PlayerPrefs.GetInt(PreferenceKeys.SensitivityIndex, PreferenceKeys.DefaultSensitivityIndex);
            if (index < 0 || index >= sensitivities.Count || index >= sensitivityButtons.Count)
            {
                // A stored index outside the row falls back to the default button; nothing is rewritten.
                Log.Error("Options: stored sensitivity index " + index.ToString(CultureInfo.InvariantCulture) + " is outside the list; using "
                          + PreferenceKeys.DefaultSensitivityIndex.ToString(CultureInfo.InvariantCulture) + ".");
                // Capped at the last position both lists share: with 3 values and 5 buttons, the
                // index can be at most 2.
                index = Math.Min(PreferenceKeys.DefaultSensitivityIndex, Math.Min(sensitivities.Count, sensitivityButtons.Count) - 1);
            }
            currentSensitivityIndex = index;
            CueSensitivity(sensitivities[index]);
            for (var i = 0; i < sensitivityButtons.Count; i++)
            {
                // The lambda captures a variable, not its value. Without a copy per pass, each
                // button would report the final i, which equals the button count.
                var chosen = i;
                sensitivityButtons[i].OnClick.AddListener(() => OnSensitivityButtonClicked(chosen));
            }
            TintButtons();
        }
        // Added after the initial states are set, so loading the panel does not run the setters
        // through these events.
        soundToggle?.OnValueChanged.AddListener(SetSound);
        musicToggle?.OnValueChanged.AddListener(SetMusic);
        sfxToggle?.OnValueChanged.AddListener(SetSFX);
        tapToAimToggle?.OnValueChanged.AddListener(SetTapToAim);
    }

    /// <summary>
    /// The switch means sound on and the service takes muted, hence the negation.
    /// </summary>
    public void SetSound(bool on) => AudioManager.Instance?.SetMasterMuted(!on);

    public void SetMusic(bool on) => AudioManager.Instance?.SetMusic(on);

    public void SetSFX(bool on)
    {
        // Without an audio service the preference is not written either.
        if (AudioManager.Instance is not { } audio) return;
        audio.SetSFX(on);
        PlayerPrefs.SetInt(PreferenceKeys.SfxOn, on ? 1 : 0);
    }

    public void SetTapToAim(bool on)
    {
        PlayerPrefs.SetInt(PreferenceKeys.TapToAim, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    public void SetAimingWheel(bool on)
    {
        // Looks the wheel up by tag when the reference is unset or its object has been destroyed,
        // then keeps the result for later calls.
        if (aimingWheel is not { IsAlive: true }) aimingWheel = Runtime.FindWithTag(AimingWheelTag);
        aimingWheel?.SetActive(on);
    }

    public void OnSensitivityButtonClicked(int index)
    {
        // Buttons may outnumber the values; an extra one leaves the current choice and tint
        // unchanged.
        if (index < 0 || index >= sensitivities.Count)
        {
            Log.Error("Options: no sensitivity for button " + index.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }
        currentSensitivityIndex = index;
        CueSensitivitySetting.Choose(index, sensitivities[index]);
        TintButtons();
    }

    public void CueSensitivity(float value) => CueSensitivitySetting.Store(value);

    private void TintButtons() => CueSensitivitySetting.Tint(sensitivityButtons, currentSensitivityIndex, selectedColor, defaultColor);
}
