/*
 * Checks the desktop audio output on machines with and without a sound device, by comparing
 * results with IsDeviceAvailable instead of assuming a device. One test follows a looping voice
 * from Start to Stop, another counts the notices raised when no device exists, and a theory checks
 * how pitch ratios become octaves.
 */
using EightBall.Desktop.Audio;
using EightBall.Engine;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Engine.Timing;

namespace EightBall.Desktop.Tests.Audio;

public class DesktopAudioOutputTests
{
    /// <summary>
    /// 2205 samples at a rate of 22050 last a tenth of a second, so a voice that must still be
    /// playing later has to loop.
    /// </summary>
    private static AudioClip Tone() =>
        new("tone", 22050, 1, Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());

    [Fact]
    public void A_sound_plays_until_stopped_or_nothing_starts_without_a_device()
    {
        using var output = new DesktopAudioOutput();
        var voice = output.Start(Tone(), 0f, 0f, loop: true, pitch: 1f);

        Assert.Equal(!output.IsDeviceAvailable, voice.IsNone);
        Assert.Equal(output.IsDeviceAvailable, output.IsPlaying(voice));
        // Without a device this passes the none voice, so Stop has to accept one.
        output.Stop(voice);
        Assert.False(output.IsPlaying(voice));
    }

    [Fact]
    public void A_missing_device_is_reported_once_to_the_audio_system_and_the_game_goes_on()
    {
        using var log = new LogCapture();
        using var output = new DesktopAudioOutput();
        var runtime = new GameRuntime(new ManualClock());
        var system = AudioSystem.Install(runtime, output);
        var notices = 0;
        output.DeviceUnavailable += () => notices++;
        // The handler is attached after Install, so the single notice has to come from these three
        // starts and not from opening the output.
        for (var i = 0; i < 3; i++) output.Start(Tone(), 0f, 0f, false, 1f);

        Assert.Same(output, system.Output);
        Assert.Equal(output.IsDeviceAvailable ? 0 : 1, notices);
        Assert.True(log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Audio:", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>
    /// The result is the base-2 logarithm of the ratio, held to -1..1: 0.5 gives -1, and 8 would
    /// give 3 but comes back as 1. Zero and NaN have no usable logarithm and give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Pitch_ratios_become_octaves_within_the_devices_range(float ratio, float octaves) =>
        Assert.Equal(octaves, DesktopAudioOutput.PitchOf(ratio), 4);
}
