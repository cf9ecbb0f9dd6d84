/*
 * Each test builds its own table scene, which sets up the rails controller, and reads the rails
 * back as ball numbers through Shown. A pot is either a loose tagged object handed straight to
 * AddBall, or a real ball taken out with DisableBall and brought back with ReturnToPlay. Because
 * the rails animate, the tests step scene time between a pot and their checks, and the length of
 * each step decides which stage of the animation they see.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The potted-balls rails as the table scene builds them: packing, holes and the re-pack after pots.</summary>
public sealed class PottedRailsTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    private PotedBallsGUIController Rails => PotedBallsGUIController.Instance!;

    /// <summary>Ball numbers shown on a rail in slot order, 0 for a hole.</summary>
    private int[] Shown(Image[] rail) => rail.Select(slot =>
    {
        // The sprite array has no entry for the 8, so indices 0 to 6 are balls 1 to 7 and index 7
        // is already ball 9. A sprite outside the array, such as the empty slot's, gives -1 and so
        // counts as a hole.
        var i = Array.IndexOf(Rails.sprite, slot.Sprite);
        return i < 0 ? 0 : i < 7 ? i + 1 : i + 2;
    }).ToArray();

    /// <summary>
    /// Only the tag identifies the ball here; the table's own ball of that number stays in play.
    /// </summary>
    private void Pot(int number)
    {
        var ball = new GameObject("Ball" + number) { Tag = BallTags.ForNumber(number) };
        Rails.AddBall(ball);
    }

    /// <summary>
    /// Columns are own group solid, balls potted, left rail, right rail. The player's own group
    /// goes left, and the remaining balls close up so that holes gather at the end: without 9 and
    /// 15, the stripes read 10 to 14 and then two zeros.
    /// </summary>
    public static TheoryData<bool, int[], int[], int[]> Packings => new()
    {
        { true, [], [1, 2, 3, 4, 5, 6, 7], [9, 10, 11, 12, 13, 14, 15] },
        { false, [], [9, 10, 11, 12, 13, 14, 15], [1, 2, 3, 4, 5, 6, 7] },
        { true, [2, 9, 15], [1, 3, 4, 5, 6, 7, 0], [10, 11, 12, 13, 14, 0, 0] },
        { false, [1, 2, 3, 4, 5, 6, 7, 12], [9, 10, 11, 13, 14, 15, 0], [0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Packings))]
    public void Balls_potted_on_the_open_table_are_missing_when_the_rails_open(bool ownSolid, int[] potted, int[] left, int[] right)
    {
        table.Gm.playersHaveTypes = false;
        foreach (var n in potted) Pot(n);
        Assert.All(Rails.leftSlots.Concat(Rails.rightSlots), s => Assert.Same(Rails.emptySlotSprite, s.Sprite));

        Rails.ShowPotedBalls(ownSolid);

        Assert.Equal(left, Shown(Rails.leftSlots));
        Assert.Equal(right, Shown(Rails.rightSlots));
        Assert.DoesNotContain(8, Shown(Rails.leftSlots).Concat(Shown(Rails.rightSlots)));
    }

    [Fact]
    public void A_pot_shrinks_its_picture_then_the_rail_packs_again_and_every_picture_pops_in_order()
    {
        table.Gm.playersHaveTypes = true;
        Rails.ShowPotedBalls(true);
        // The list is indexed by ball number minus one for the solids, so 2 is ball 3. The slot is
        // kept now because packing again reassigns the entries.
        var slot3 = Rails.ballToSlot[2];
        var slot4Before = Rails.ballToSlot[3].RectTransform.CanvasPivot;

        Pot(3);
        table.StepFor(0.3);
        Assert.InRange(slot3.Transform.LocalScale.X, 0.01f, 0.99f);
        table.StepFor(0.32);

        Assert.Equal([1, 2, 4, 5, 6, 7, 0], Shown(Rails.leftSlots));
        // ball 4 now sits in the third slot and slides there from where it was
        var slot4 = Rails.ballToSlot[3];
        Assert.Same(Rails.leftSlots[2], slot4);
        // The slot has changed but the picture must not jump, so its position on the canvas still
        // matches the old one within half a unit.
        Assert.Equal(slot4Before, slot4.RectTransform.CanvasPivot, Near);
        // Ball 7 is last in the row, so just after the packing it still waits at 0.8 scale.
        Assert.Equal(0.8f, Rails.ballToSlot[6].Transform.LocalScale.X, 3);
        table.StepFor(2);
        Assert.All(Rails.leftSlots.Concat(Rails.rightSlots), s =>
        {
            Assert.Equal(Vector3.One, s.Transform.LocalScale);
            Assert.Equal(Vector2.Zero, s.RectTransform.AnchoredPosition);
        });
    }

    [Fact]
    public void Several_pots_in_one_shot_end_in_the_right_picture()
    {
        using var log = new LogCapture();
        table.Gm.playersHaveTypes = true;
        Rails.ShowPotedBalls(false);

        // The second pot comes 0.2 seconds after the first, while that picture is still shrinking.
        // The repeated 12 must cost one place only, and the 8 none.
        Pot(10);
        table.StepFor(0.2);
        Pot(3);
        table.StepFor(0.5);
        Pot(12);
        Pot(12);
        Pot(8);
        table.StepFor(3);

        Assert.Equal([9, 11, 13, 14, 15, 0, 0], Shown(Rails.leftSlots));
        Assert.Equal([1, 2, 4, 5, 6, 7, 0], Shown(Rails.rightSlots));
        Assert.All(Rails.leftSlots.Concat(Rails.rightSlots), s =>
        {
            Assert.True(s.GameObject.ActiveSelf);
            Assert.Equal(Vector3.One, s.Transform.LocalScale);
            Assert.Equal(Vector2.Zero, s.RectTransform.AnchoredPosition);
        });
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_that_comes_back_into_play_takes_its_place_on_its_rail_again(bool groupsGiven)
    {
        table.Gm.playersHaveTypes = groupsGiven;
        if (groupsGiven) Rails.ShowPotedBalls(true);
        var three = table.Gm.balls![3].GetComponent<LockZPosition>()!;
        var ten = table.Gm.balls![10].GetComponent<LockZPosition>()!;
        three.DisableBall(three.Tag, "");
        ten.DisableBall(ten.Tag, "");
        table.StepFor(2);
        if (groupsGiven) Assert.Equal([1, 2, 4, 5, 6, 7, 0], Shown(Rails.leftSlots));

        three.ReturnToPlay(new Vector3(0f, 0f, TableGeometry.BallZ));
        table.StepFor(2);
        // With the groups undecided the rails open only after the return, so ball 3 shows only if
        // its earlier pot was struck from the record.
        if (!groupsGiven) Rails.ShowPotedBalls(true);

        Assert.Equal([1, 2, 3, 4, 5, 6, 7], Shown(Rails.leftSlots));
        Assert.Equal([9, 11, 12, 13, 14, 15, 0], Shown(Rails.rightSlots));
        Assert.DoesNotContain(3, Rails.Potted);
        Assert.All(Rails.leftSlots, s => Assert.Equal(Vector3.One, s.Transform.LocalScale));
    }

    [Fact]
    public void The_cue_ball_and_odd_tags_change_nothing()
    {
        Rails.AddBall(new GameObject("WhiteBall") { Tag = "WhiteBall" });
        Rails.AddBall(new GameObject("x") { Tag = "BallX" });
        Rails.AddBall(null);
        Assert.Empty(Rails.removedSolids);
        Assert.Empty(Rails.removedStripes);
    }

    /// <summary>
    /// Closeness within a tolerance cannot be hashed consistently, so every vector gets the same
    /// hash code.
    /// </summary>
    private static readonly IEqualityComparer<Vector2> Near = EqualityComparer<Vector2>.Create((a, b) => Vector2.Distance(a, b) < 0.5f, _ => 0);
}
