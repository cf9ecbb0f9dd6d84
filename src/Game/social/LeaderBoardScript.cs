/*
 * Fills one leaderboard row through two independent calls, SetEntryData for the texts and
 * SetCountryFlag for the picture.
 */
using System.Globalization;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Social;

/// <summary>A simple leaderboard row: position, name, score and a flag from its own short list of pictures.</summary>
public sealed class LeaderBoardScript : Component
{
    public Text? positionText, playerNameText, scoreText;
    public Image? countryImage;
    public Sprite? countrySprite;
    /// <summary>
    /// Order must match GetCountryIndex: KE at 0, UG at 1, TZ at 2.
    /// </summary>
    public Sprite?[] countries = [];
    public int _countryIndex;

    public void SetEntryData(int position, string? playerName, int score)
    {
        // Positions come in counted from zero, so 0 is shown as "1".
        if (positionText is not null) positionText.Content = (position + 1).ToString(CultureInfo.InvariantCulture);
        if (playerNameText is not null) playerNameText.Content = StaticStrings.StripEmoji(playerName) ?? "";
        if (scoreText is not null) scoreText.Content = score.ToString(CultureInfo.InvariantCulture);
    }

    public void SetCountryFlag(string? countryCode)
    {
        _countryIndex = GetCountryIndex(countryCode);
        // An unknown code (-1) or a list too short for the index leaves the current picture in
        // place.
        if (_countryIndex < 0 || _countryIndex >= countries.Length) return;
        countrySprite = countries[_countryIndex];
        if (countryImage is not null) countryImage.Sprite = countrySprite;
    }

    /// <summary>
    /// Case-sensitive: "ke" and null both give -1.
    /// </summary>
    public static int GetCountryIndex(string? countryCode) => countryCode switch
    {
        "KE" => 0,
        "UG" => 1,
        "TZ" => 2,
        _ => -1,
    };
}
