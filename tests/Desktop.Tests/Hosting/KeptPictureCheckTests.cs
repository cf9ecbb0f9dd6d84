/*
 * Checks how KeptPictureCheck decides that the back buffer still holds the last frame. Mark takes
 * the picture's own colour and returns a different one to leave in its place; Seen takes the
 * colour read back later. Two marks coming back in a row set Kept, and a wrong colour clears it.
 */
using EightBall.Desktop.Hosting;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Tests.Hosting;

public sealed class KeptPictureCheckTests
{
    private static readonly Color Corner = new(25, 25, 30);

    [Fact]
    public void A_buffer_is_kept_after_two_marks_read_back_and_each_mark_differs_from_the_picture_and_the_mark_before()
    {
        var check = new KeptPictureCheck();
        var first = check.Mark(Corner);
        Assert.NotEqual(Corner, first);
        check.Seen(first);
        Assert.False(check.Kept);
        var second = check.Mark(Corner);
        Assert.NotEqual(first, second);
        Assert.NotEqual(Corner, second);
        check.Seen(second);
        Assert.True(check.Kept);
        // a read without a mark left says nothing
        check.Seen(Color.Red);
        Assert.True(check.Kept);
    }

    [Fact]
    public void Two_buffers_taking_turns_are_never_kept_and_a_lost_mark_stops_it_until_two_marks_come_back()
    {
        var check = new KeptPictureCheck();
        var previous = check.Mark(Corner);
        for (var frame = 0; frame < 6; frame++)
        {
            // The new mark is made before the older one is read, so Seen compares a stale colour
            // with the latest mark. Because successive marks differ, the stale one cannot match.
            var mark = check.Mark(Corner);
            // the other buffer still shows the mark of the frame before
            check.Seen(previous);
            Assert.False(check.Kept);
            previous = mark;
        }

        var lost = new KeptPictureCheck();
        lost.Seen(lost.Mark(Corner));
        lost.Seen(lost.Mark(Corner));
        Assert.True(lost.Kept);
        // Reading back the plain corner colour means this mark was lost, and one good mark
        // afterwards is not enough to restore Kept.
        lost.Mark(Corner);
        lost.Seen(Corner);
        Assert.False(lost.Kept);
        lost.Seen(lost.Mark(Corner));
        Assert.False(lost.Kept);
        lost.Seen(lost.Mark(Corner));
        Assert.True(lost.Kept);
    }
}
