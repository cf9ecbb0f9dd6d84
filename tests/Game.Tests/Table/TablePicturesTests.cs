/*
 * Compares the sprite or clip in use with its list entry by reference, so an equal copy would not
 * pass. The table number goes in through the scene's setUp callback, which runs before the scene
 * is loaded, while the cue picture is changed on a running table.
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
        // Opened before the scene, because the error is logged while the scene is being built and
        // no step follows.
        using var log = new LogCapture();
        using var table = new TableScene(setUp: gm => gm.tableNumber = 99);
        var chooser = table.Runtime.FindObjectOfType<SetTableTexture>()!;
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
        // With twelve pictures the last index is 11, so 40 shows picture 11 and -3 shows picture
        // 0.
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
        // Stops a second before the delay ends; the 1.5 s that follow go half a second past it.
        table.StepFor(InGameMusic.StartDelaySeconds - 1);
        Assert.Null(audio.musicSource!.Clip);
        table.StepFor(1.5);
        Assert.Same(audio.musicClips[MusicId.InGame], audio.musicSource.Clip);
    }
}
