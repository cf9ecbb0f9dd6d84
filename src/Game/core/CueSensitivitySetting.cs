using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;

namespace EightBall.Game.Core;

/// <summary>
/// The cue sensitivity the player picks from a row of buttons (in the options and in the in-match
/// menu alike): the button's index and its value, each under its own preference key.
/// </summary>
public static class CueSensitivitySetting
{
    /// <summary>
    /// What the three buttons of both sensitivity rows give, slow to fast; the middle one is the
    /// sensitivity a new player starts with, so a first visit to the options changes nothing.
    /// </summary>
    public static readonly float[] Values = [0.25f, PreferenceKeys.DefaultSensitivity, 1.0f];

    /// <summary>Stores the chosen button and its sensitivity.</summary>
    public static void Choose(int index, float value)
    {
        PlayerPrefs.SetInt(PreferenceKeys.SensitivityIndex, index);
        Store(value);
    }

    /// <summary>Tints the row: the chosen button in <paramref name="selected"/>, the others in <paramref name="other"/>.</summary>
    public static void Tint(IReadOnlyList<Button> buttons, int chosen, Color selected, Color other)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].GetComponent<Image>() is { } image)
                image.Color = i == chosen ? selected : other;
    }

    /// <summary>Stores the sensitivity the aim reads.</summary>
    public static void Store(float value)
    {
        PlayerPrefs.SetFloat(PreferenceKeys.Sensitivity, value);
        Log.Info("Set Sensitivity to: " + value.ToString(CultureInfo.InvariantCulture));
    }
}
