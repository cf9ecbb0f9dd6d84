using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public sealed class FramePacerTests
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(16);

    [Fact]
    public void Frames_wait_for_their_due_time_and_a_late_wake_up_shortens_the_next_wait()
    {
        var pacer = new FramePacer(Period);
        Assert.Equal(TimeSpan.Zero, pacer.Wait(Ms(100)));
        // a frame that took 5 ms waits the rest of its period
        Assert.Equal(Ms(11), pacer.Wait(Ms(105)));
        // woke 2 ms late after that sleep, worked 3 ms: the beat holds at 132
        Assert.Equal(Ms(11), pacer.Wait(Ms(121)));
        Assert.Equal(Ms(148 - 140), pacer.Wait(Ms(140)));
    }

    [Fact]
    public void A_frame_later_than_a_period_starts_the_beat_again_without_a_burst()
    {
        var pacer = new FramePacer(Period);
        pacer.Wait(Ms(0));
        Assert.Equal(Ms(6), pacer.Wait(Ms(10)));
        // a 100 ms stall: the next frame runs now and the one after a whole period later
        Assert.Equal(TimeSpan.Zero, pacer.Wait(Ms(110)));
        Assert.Equal(Ms(16), pacer.Wait(Ms(110)));
    }

    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);
}
