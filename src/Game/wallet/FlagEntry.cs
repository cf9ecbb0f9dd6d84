/*
 * Fills one flag button with a country's name, code and picture, and passes a click back to the
 * CountrySelector that built it.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Wallet;

/// <summary>One flag button of the country dialog: picking it saves its country.</summary>
public sealed class FlagEntry : Component
{
    public Image? countryFlagImage;
    public Text? countryNameText;
    public Button? selectButton;
    public string countryCode = "";
    public string countryName = "";
    public CountrySelector? parentSelector;

    public void Setup(string name, string code, Sprite? flag, CountrySelector selector)
    {
        countryName = name;
        countryCode = code;
        parentSelector = selector;
        if (countryNameText is not null) countryNameText.Content = name;
        if (countryFlagImage is not null) countryFlagImage.Sprite = flag;
        if (selectButton is not null)
        {
            // Cleared first, so running Setup again on the same button does not save twice per
            // click.
            selectButton.OnClick.RemoveAllListeners();
            selectButton.OnClick.AddListener(OnFlagClicked);
        }
    }

    /// <summary>
    /// Does nothing until Setup has set parentSelector.
    /// </summary>
    public void OnFlagClicked() => parentSelector?.SaveCountrySelection(countryName, countryCode);
}
