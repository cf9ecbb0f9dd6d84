/*
 * Checks when DrawGate lets a frame be drawn: at first, on a change, after Invalidate and once the
 * refresh period has passed since the last drawing. The tests pass the time in seconds, so nothing
 * really waits, and they read Whole after ShouldDraw to learn whether the full picture is due.
 */
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public sealed class DrawGateTests
{
    [Fact]
    public void An_unchanged_picture_is_drawn_first_then_only_once_a_refresh_period_and_a_change_at_once()
    {
        var gate = new DrawGate(refreshSeconds: 1.0);
        var drawn = new List<double>();
        // The change at frame 100 moves the next refresh from 120 to 160, which is past the last
        // frame, 154.
        for (var frame = 0; frame < 155; frame++)
        {
            var now = frame / 60.0;
            if (gate.ShouldDraw(pictureChanged: frame == 100, now)) drawn.Add(frame);
        }
        // refreshes count from the last picture drawn, a change's included
        Assert.Equal([0, 60, 100], drawn);
    }

    [Fact]
    public void A_window_that_asks_for_a_picture_gets_one_on_the_next_frame()
    {
        var gate = new DrawGate();
        Assert.True(gate.ShouldDraw(false, 0));
        Assert.True(gate.Whole);
        Assert.False(gate.ShouldDraw(false, 0.1));
        Assert.True(gate.ShouldDraw(true, 0.15));
        Assert.False(gate.Whole);
        gate.Invalidate();
        // asked for, with or without a change, the window gets the whole picture
        Assert.True(gate.ShouldDraw(true, 0.2));
        Assert.True(gate.Whole);
        Assert.False(gate.ShouldDraw(false, 0.3));
        // The last drawing was at 0.2, so this is 1.1 seconds later and a refresh is due.
        Assert.True(gate.ShouldDraw(false, 1.3));
        Assert.True(gate.Whole);
    }
}
