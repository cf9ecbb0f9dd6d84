/*
 * Checks that PictureRecord still compares correctly after its number of references has swung
 * between 3 and 900 from one frame to the next.
 */
using EightBall.Desktop.Rendering;

namespace EightBall.Desktop.Tests.Rendering;

public class PictureRecordTests
{
    [Fact]
    public void A_record_that_grows_past_the_kept_size_and_shrinks_again_is_compared_and_cleared_safely()
    {
        var record = new PictureRecord();
        var things = Enumerable.Range(0, 1000).Select(i => (object)(new string('x', i % 7 + 1) + i)).ToArray();
        foreach (var size in new[] { 10, 600, 10, 900, 900, 3 })
        {
            record.Begin();
            for (var i = 0; i < size; i++) record.AddReference(things[i]);
        }
        // Repeats the last pass's three references, so leftovers from the 900 before it would show
        // up as a change.
        record.Begin();
        for (var i = 0; i < 3; i++) record.AddReference(things[i]);
        Assert.False(record.Changed);
        record.Begin();
        record.AddReference(things[5]);
        Assert.True(record.Changed);
    }
}
