/*
 * Plays the same shot twice in this process and once in a child process, and compares the text
 * that DeterminismShot.Play returns. The child runs this same assembly with the replay command and
 * an output path, and its result comes back through that file rather than its standard output. The
 * text holds the raw bits of each ball's position, velocity and spin, so equal text means equal
 * floats.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// One layout and one shot give bit-for-bit the same ball states: twice in this process, and once
/// more in a second process of this test assembly (started through its entry point, <see cref="ShotReplayProgram"/>).
/// </summary>
public sealed class DeterminismTests
{
    [Fact]
    public void The_same_break_gives_the_same_ball_states_in_one_process_and_in_another()
    {
        var first = DeterminismShot.Play();
        var second = DeterminismShot.Play();
        // Compared before the child is started, so a difference caused by state left over within
        // one process is told apart from one between processes.
        Assert.Equal(first, second);

        var other = PlayInAnotherProcess();
        Assert.Equal(first, other);
    }

    private static string PlayInAnotherProcess()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-determinism-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var output = Path.Combine(folder, "states.txt");
            // Uses the host named by DOTNET_HOST_PATH when it is set and not empty, otherwise the
            // dotnet found on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
            start.ArgumentList.Add(ShotReplayProgram.Command);
            start.ArgumentList.Add(output);
            // Points the child's user folders into the temporary one, so it neither reads nor
            // changes the settings of whoever runs the test.
            foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" })
                start.Environment[name] = Path.Combine(folder, name);
            using var child = Process.Start(start)!;
            // Both streams are read while the child runs; if one pipe filled up unread, the child
            // would block and never exit.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            Assert.True(child.WaitForExit(120_000), "the second process finished");
            Assert.True(child.ExitCode == 0, $"the second process failed ({child.ExitCode}): {stderr.Result} {stdout.Result}");
            return File.ReadAllText(output);
        }
        finally
        {
            // A folder that cannot be deleted must not replace the test's own result, so the
            // IOException is dropped.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A hard break with spin through the cue's shot path on the real table scene; the ball states after it, as exact bits.</summary>
public static class DeterminismShot
{
    public static string Play()
    {
        // The seed must stay fixed, since a different one could change the layout and with it the
        // result.
        using var table = new TableScene(seed: 4);
        table.StepFor(0.3);
        table.Cue.ArmShot(Vector2.Normalize(new Vector2(1f, 0.015f)), 50, new Vector3(0f, 0.01f, -0.02f));
        table.StepFor(8);
        var text = new StringBuilder();
        foreach (var ball in table.Gm.balls!)
        {
            var body = ball.GetComponent<Engine.Physics.Rigidbody>()!;
            foreach (var v in new[] { body.Position, body.Velocity, body.AngularVelocity })
                text.Append(Bits(v)).Append(';');
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>
    /// Hex of the float's bits, so 1 becomes 3f800000. Ordinary number formatting could hide a
    /// difference such as that between 0 and -0.
    /// </summary>
    private static string Bits(Vector3 v) => string.Join(",",
        new[] { v.X, v.Y, v.Z }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)));
}
