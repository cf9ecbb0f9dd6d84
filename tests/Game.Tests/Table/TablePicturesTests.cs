/*
 * Checks that numbers chosen elsewhere pick the right picture, and that the table scene's music
 * and power bar show the right asset. Each test builds its own TableScene and compares sprites or
 * clips by reference, so an equal-looking copy would not pass. Numbers outside the list are
 * covered too: a table number falls back to some listed cloth with an error logged, while a cue
 * index is pulled to the nearest end.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>Pictures chosen by a number from outside (table number, cue index) stay inside their lists.</summary>
public sealed class TablePicturesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(13)]
    public void The_cloth_is_the_one_of_the_table_number(int tableNumber)
    {
        using var table = new TableScene(setUp: gm => gm.tableNumber = tableNumber);
        var chooser = table.Runtime.FindObjectOfType<SetTableTexture>()!;
        Assert.Same(chooser.sprites[tableNumber], chooser.downside!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void An_unknown_table_number_keeps_a_cloth_and_says_so()
    {
        using var log = new LogCapture();
        using var table = new TableScene(setUp: gm => gm.tableNumber = 99);
        var chooser = table.Runtime.FindObjectOfType<SetTableTexture>()!;
        // Only membership in the list is required, so the fallback may be a different cloth
        // without breaking this test.
        Assert.Contains(chooser.downside!.GetComponent<SpriteRenderer>()!.Sprite, chooser.sprites);
        Assert.NotEmpty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(11, 11)]
    [InlineData(40, 11)]
    [InlineData(-3, 0)]
    public void The_cue_shows_the_picture_of_its_index_or_the_nearest_one(int index, int shown)
    {
        using var table = new TableScene();
        var cue = table.Cue;
        // The expected values rest on this count: with 12 pictures the last index is 11, so 40
        // shows 11 and -3 shows 0.
        Assert.Equal(12, cue.cueTextures.Length);
        cue.ChangeCueImage(index);
        Assert.Same(cue.cueTextures[shown], cue.cueStick!.GetComponent<SpriteRenderer>()!.Sprite);
    }
}

/// <summary>The table scene plays the in-game music once it has been running a while.</summary>
public sealed class TableMusicTests
{
    [Fact]
    public void The_in_game_music_starts_at_the_table_after_its_delay()
    {
        using var table = new TableScene();
        var audio = AudioManager.Instance!;
        // Stops one second short of the delay to prove nothing plays yet; the next 1.5 s then end
        // about half a second past it.
        table.StepFor(InGameMusic.StartDelaySeconds - 1);
        Assert.Null(audio.musicSource!.Clip);
        table.StepFor(1.5);
        Assert.Same(audio.musicClips[MusicId.InGame], audio.musicSource.Clip);
    }

    [Fact]
    public void The_power_bar_shows_the_equipped_cue_standing_upright_and_follows_a_change_of_cue()
    {
        using var table = new TableScene();
        var slider = table.Cue.cueUISlider!.GetComponent<EightBall.Engine.UI.Image>()!;
        table.Cue.ChangeCueImage(3);
        var cue = table.Cue.cueTextures[3];
        Assert.Same(EightBall.Game.Art.CueArt.Upright(cue), slider.Sprite);
        // Width and height are swapped because the upright picture is the cue turned by a quarter.
        // The pixel check that follows settles which way it was turned.
        Assert.Equal((cue.Rect.Height, cue.Rect.Width), (slider.Sprite!.Texture.Width, slider.Sprite.Texture.Height));
        // the tip, the cue's thin end, is at the top
        Assert.Equal(cue.Texture.GetPixel(0, cue.Rect.Height / 2), slider.Sprite.Texture.GetPixel(cue.Rect.Height / 2, 0));
    }
}
