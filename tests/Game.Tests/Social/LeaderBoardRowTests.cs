/*
 * Builds one leaderboard row by hand in a test scene and checks what it shows. The labels, the
 * flag image and the sprites are assigned while the scene loads, before SetEntryData and
 * SetCountryFlag use them.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Social;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Social;

public sealed class LeaderBoardRowTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Codes are matched with their case, so "ke" is as unknown as "NG" or null: index -1 and no
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData("KE", 0, true)]
    [InlineData("TZ", 2, true)]
    [InlineData("ke", -1, false)]
    [InlineData("NG", -1, false)]
    [InlineData(null, -1, false)]
    public void A_row_shows_its_position_from_1_its_plain_name_and_a_flag_only_for_the_three_known_codes(string? code, int index, bool flagShown)
    {
        LeaderBoardScript row = null!;
        game.Load(scene =>
        {
            var obj = scene.CreateObject("Row");
            row = obj.AddComponent<LeaderBoardScript>();
            Text Label(string n) => RectTransform.Of(obj).CreateChild(n).GameObject.AddComponent<Text>();
            (row.positionText, row.playerNameText, row.scoreText) = (Label("P"), Label("N"), Label("S"));
            row.countryImage = RectTransform.Of(obj).CreateChild("F").GameObject.AddComponent<Image>();
            row.countries = [.. Enumerable.Range(0, 3).Select(i => new Sprite(Texture.FromColor(Color.White), "flag" + i))];
        });
        // Entry 0 shows as position 1. The emoji is a surrogate pair in UTF-16, so both halves
        // must go to leave "Kato".
        row.SetEntryData(0, "Kato\U0001F3B1", 12);
        row.SetCountryFlag(code);
        Assert.Equal(("1", "Kato", "12"), (row.positionText!.Content, row.playerNameText!.Content, row.scoreText!.Content));
        Assert.Equal(index, row._countryIndex);
        Assert.Equal(flagShown, row.countryImage!.Sprite is not null);
    }
}
