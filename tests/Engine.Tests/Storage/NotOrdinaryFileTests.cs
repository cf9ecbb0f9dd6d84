/*
 * Puts an unusual file system entry where PreferencesStore expects its preferences or key file,
 * then opens the store and judges it by its captured log, its values in memory and what is left on
 * disk. Arrange builds the entry, and Describe takes a fingerprint of it before and after. The
 * last test calls RegularFile directly to pin down the size limit. Cases that need links, pipes or
 * device files are passed over on Windows.
 */
using System.Diagnostics;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// Preferences and their key file that are not ordinary files (a link to a device, a named pipe) or
/// are far too large: never read (a device never ends, a pipe waits for a writer), reported once,
/// the game starts with defaults, and the thing in the file's place is left as it was and never written.
/// </summary>
public sealed class NotOrdinaryFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every kind starts in an empty folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, PreferencesStore.FileName);

    /// <summary>
    /// These strings are also the switch keys in Arrange, where an unmatched one falls through to
    /// the oversized file, and the last is compared again when the warning text is checked.
    /// </summary>
    public static TheoryData<string> Kinds => ["a link to /dev/zero", "a link to /dev/urandom", "a named pipe", "a file past the size cap"];

    private void Arrange(string kind)
    {
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(FilePath, "/dev/urandom"); break;
            case "a named pipe": MakeFifo(FilePath); break;
            default:
                // SetLength sets the size without writing content; one byte over is the smallest
                // size past the cap.
                using (var big = File.Create(FilePath)) big.SetLength(PreferencesStore.MaxFileBytes + 1);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Preferences_that_are_not_an_ordinary_file_are_reported_once_and_left_as_they_were(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        Arrange(kind);
        var before = Describe(FilePath);
        using var log = new LogCapture();

        var store = OpenBounded();
        store.SetInt("good", 9);
        var saved = store.Flush();
        // A second change and flush gives the store a chance to repeat its messages, so the single
        // matches below prove they came once. The value must still reach 10 in memory although
        // nothing was saved.
        store.SetInt("good", 10);
        store.Flush();

        Assert.False(saved);
        Assert.Equal(10, store.GetInt("good", 0));
        var warnings = log.Messages(LogLevel.Warning).Where(m => m.Contains(FilePath, StringComparison.Ordinal)).ToList();
        Assert.Single(warnings, m => m.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains(kind == "a file past the size cap" ? "larger than 10 MB" : "not an ordinary file", warnings[0]);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("not written over", StringComparison.Ordinal));
        Assert.Equal(before, Describe(FilePath));
        // Nothing else may remain in the folder, such as a temporary file or a new key file.
        Assert.Equal([PreferencesStore.FileName], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_key_file_linked_to_a_device_reads_as_damaged_and_the_device_is_never_read()
    {
        if (OperatingSystem.IsWindows()) return;
        // The preferences themselves are ordinary here; the protected entry is what makes the
        // store need its key.
        File.WriteAllText(FilePath, """{"version":1,"values":{"session_token":{"type":"protected","value":"AAAA"}}}""");
        File.CreateSymbolicLink(Path.Combine(folder.Path, PreferencesStore.KeyFileName), "/dev/zero");
        using var log = new LogCapture();

        var store = OpenBounded();

        Assert.Equal("", store.GetString("session_token", ""));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("not an ordinary file", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ordinary_file_within_the_cap_is_read_whole_and_one_past_it_is_refused_unread()
    {
        var path = Path.Combine(folder.Path, "data.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        // The cap is inclusive: three bytes pass with a cap of 3 and are refused with 2.
        Assert.Equal([1, 2, 3], RegularFile.ReadAllBytes(path, 3));
        var error = Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAllBytes(path, 2));
        Assert.Contains("larger than", error.Message);
        if (!OperatingSystem.IsWindows())
            Assert.Throws<UnreadableFileException>(() => RegularFile.ReadAllBytes("/dev/zero", 1024));
    }

    /// <summary>Opens the store on another thread: a store that reads a pipe would wait for ever, and the test fails instead of hanging.</summary>
    private PreferencesStore OpenBounded()
    {
        var opening = Task.Run(() => new PreferencesStore(folder.Path));
        // Wait returns false on timeout without stopping the task, and rethrows a constructor
        // failure wrapped in an AggregateException. Once it returns true, Result cannot block.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(30)), "opening the store hung on the file");
        return opening.Result;
    }

    /// <summary>
    /// Uses metadata only, so it cannot hang on a pipe. A link is described by its target with
    /// length 0, as in "/dev/zero 0", and anything else by "-" and its length.
    /// </summary>
    private static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{info.LinkTarget ?? "-"} {(info.LinkTarget is null ? info.Length : 0)}";
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        // Without this check a failed command would leave no entry at all, and the test would run
        // against a missing file.
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
