using System.Buffers.Binary;
using EightBall.Desktop.Tests.Hosting;

namespace EightBall.Desktop.Tests.Audio;

/// <summary>
/// Opens the real window on the table with the sound library writing what it plays to a file
/// instead of a sound card, and listens to that file: the table's opening sounds must be heard.
/// </summary>
public sealed class WindowSoundTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sound-" + Guid.NewGuid().ToString("N"));

    public WindowSoundTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_table_plays_its_opening_sounds_through_the_sound_device()
    {
        var wav = Path.Combine(folder, "heard.wav");
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=float32\n[wave]\nfile={wav}\n");
        var host = HostProcess.Run(
            new Dictionary<string, string> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave", ["EIGHTBALL_LOG"] = "debug" },
            "--scene", EightBall.Game.Scenes.GameSceneBuilder.SceneName, "--screenshot", Path.Combine(folder, "table.png"), "--frames", "40");

        Assert.True(host.ExitCode == 0, host.Output);
        Assert.Contains("Audio: playing 'YourTurn'", host.Output);
        Assert.True(File.Exists(wav), $"no sound was written; host said:\n{host.Output}");
        var peak = PeakOfFloatWave(File.ReadAllBytes(wav));
        Assert.True(peak > 0.05f, $"peak {peak}: the sounds were silent");
        Assert.True(peak <= 1f, $"peak {peak}: the sounds clip");
    }

    /// <summary>Largest sample of a wave file of 32-bit float samples.</summary>
    private static float PeakOfFloatWave(byte[] bytes)
    {
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "data")
            {
                var peak = 0f;
                var end = Math.Min(bytes.Length, at + 8 + size);
                for (var i = at + 8; i + 4 <= end; i += 4)
                    peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i))));
                return peak;
            }
            at += 8 + size + (size & 1);
        }
        return 0f;
    }
}
