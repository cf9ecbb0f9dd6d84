using System.Diagnostics;
using System.Text.Json;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// Two windows on one machine share one preferences file: two writer processes save in a loop
/// while this test reads the file. Every read must be a whole write, and after a kill -9 the
/// file holds the last complete write of a writer.
/// </summary>
public sealed class TwoWritersTests : IDisposable
{
    private const int WritesEach = 3000;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed class Writer : IDisposable
    {
        private readonly Process process;
        private int lastWritten;
        private bool killed;

        public Writer(string folder, string id)
        {
            Id = id;
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(PreferencesWriterProcess).Assembly.Location, PreferencesWriterProcess.Command, folder, id, WritesEach.ToString() })
                info.ArgumentList.Add(a);
            process = Process.Start(info)!;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("wrote ", StringComparison.Ordinal)) Volatile.Write(ref lastWritten, int.Parse(line[6..]));
                else if (e.Data is { } other) Failures.Add(other);
            };
            process.BeginOutputReadLine();
        }

        public string Id { get; }
        public int LastWritten => Volatile.Read(ref lastWritten);
        public List<string> Failures { get; } = [];
        public bool HasExited => process.HasExited;

        /// <summary>Ended on its own before the test was done with it: every save must succeed.</summary>
        public bool HasFailed => process.HasExited && !killed;

        public void Kill()
        {
            killed = true;
            process.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    /// <summary>The writer and number of a whole record, or null when the file is torn or mixed.</summary>
    private static (string Writer, int Counter)? ReadRecord(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var values = doc.RootElement.GetProperty("values");
        var writer = values.GetProperty("writer").GetProperty("value").GetString()!;
        var counter = values.GetProperty("counter").GetProperty("value").GetInt32();
        var payload = values.GetProperty("payload").GetProperty("value").GetString();
        return payload == PreferencesWriterProcess.Payload(writer, counter) ? (writer, counter) : null;
    }

    [Fact]
    public void Every_read_is_one_whole_write_and_a_killed_writer_leaves_a_last_complete_write()
    {
        var path = Path.Combine(folder.Path, PreferencesStore.FileName);
        using var a = new Writer(folder.Path, "A");
        using var b = new Writer(folder.Path, "B");
        var reads = 0;
        var torn = new List<string>();

        var clock = Stopwatch.StartNew();
        void ReadWhile(Func<bool> running)
        {
            while (running() && !a.HasFailed && !b.HasFailed && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (!File.Exists(path)) continue;
                var bytes = File.ReadAllBytes(path);
                try
                {
                    if (ReadRecord(bytes) is null) torn.Add("mixed record");
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    torn.Add($"{e.GetType().Name} on {bytes.Length} bytes");
                }
                reads++;
            }
        }

        ReadWhile(() => a.LastWritten < 100 || b.LastWritten < 100);
        a.Kill();
        var bAtKill = b.LastWritten;
        ReadWhile(() => b.LastWritten < bAtKill + 100);
        b.Kill();
        var last = b.LastWritten;

        Assert.True(a.Failures.Count == 0 && b.Failures.Count == 0 && !a.HasFailed && !b.HasFailed,
            "a writer's save failed: " + string.Join("\n", a.Failures.Concat(b.Failures)));
        Assert.True(torn.Count == 0, $"{torn.Count} of {reads} reads were not a whole write: {string.Join(", ", torn.Take(5))}");
        Assert.True(reads > 50, $"only {reads} reads");
        var final = ReadRecord(File.ReadAllBytes(path));
        Assert.NotNull(final);
        // B outlived A by a hundred writes; a kill between B's rename and its report leaves one more.
        Assert.Equal("B", final.Value.Writer);
        Assert.InRange(final.Value.Counter, last, last + 1);
        Assert.True(new PreferencesStore(folder.Path).HasKey("payload"));
    }
}
