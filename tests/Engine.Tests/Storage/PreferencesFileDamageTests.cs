/*
 * Checks what a PreferencesStore does when its file, key file or folder is damaged, newer, linked,
 * blocked or closed to the user. A test typically puts raw content in the folder, opens a store
 * over it, and then looks at the values, the log and the files left behind. Changing a value
 * before Flush makes the store write, which shows whether unread data survives. The closed-file
 * test may run the store in a second process, because root is not held back by file modes.
 */
using System.Text;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// What the store does with a file it cannot wholly read: it uses what it can, keeps what it
/// cannot as it was, and sets aside (never deletes) a file only as far as it must.
/// </summary>
public sealed class PreferencesFileDamageTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string FilePath => Path.Combine(folder.Path, PreferencesStore.FileName);

    /// <summary>
    /// Builds a new store each time, so a value read from it comes from the disk and not from an
    /// earlier store's memory.
    /// </summary>
    private PreferencesStore Open() => new(folder.Path);

    private string[] SetAside() => Directory.GetFiles(folder.Path, PreferencesStore.FileName + ".corrupt-*");

    /// <summary>
    /// Builds a file from raw bytes, so that entries no JSON writer would produce can be put in.
    /// "good" = 5 comes first as the control value; with no arguments the result is a valid file
    /// holding only that.
    /// </summary>
    private static byte[] Entries(params byte[][] entries)
    {
        var joined = new List<byte>();
        joined.AddRange("{\"version\":1,\"values\":{\"good\":{\"type\":\"int\",\"value\":5}"u8.ToArray());
        foreach (var e in entries) { joined.Add((byte)','); joined.AddRange(e); }
        joined.AddRange("}}"u8.ToArray());
        return [.. joined];
    }

    /// <summary>
    /// Rows pair a description with the raw bytes of one entry called "name". 0xFF cannot occur in
    /// UTF-8, 4000000000 is above the int limit of 2147483647, and 1e60 is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableEntries => new()
    {
        { "text that is not UTF-8", [.. "\"name\":{\"type\":\"text\",\"value\":\"Zo"u8, 0xFF, .. "\"}"u8] },
        { "a lone surrogate", "\"name\":{\"type\":\"text\",\"value\":\"a\\ud800b\"}"u8.ToArray() },
        { "a newer version's type", "\"name\":{\"type\":\"colour\",\"value\":[1,0.5,0]}"u8.ToArray() },
        { "an integer out of range", "\"name\":{\"type\":\"int\",\"value\":4000000000}"u8.ToArray() },
        { "a float out of range", "\"name\":{\"type\":\"float\",\"value\":1e60}"u8.ToArray() },
        { "a value of the wrong kind", "\"name\":{\"type\":\"int\",\"value\":\"five\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void An_entry_that_cannot_be_read_is_kept_as_it_was_and_the_others_are_used(string what, byte[] entry)
    {
        File.WriteAllBytes(FilePath, Entries(entry));
        using var log = new LogCapture();

        var store = Open();
        Assert.Equal(5, store.GetInt("good"));
        Assert.False(store.HasKey("name"), what);
        // Matching on the folder path as well as the key keeps out warnings about stores in other
        // folders.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(folder.Path, StringComparison.Ordinal) && m.Contains("'name'", StringComparison.Ordinal));

        // An unrelated change makes the flush rewrite the whole file, which is when an entry that
        // was not understood could get lost.
        store.SetInt("fresh", 1);
        Assert.True(store.Flush());

        var written = File.ReadAllBytes(FilePath);
        // Takes what follows the first colon, which is the one after the key "name". For the
        // integer row that is {"type":"int","value":4000000000}, and those exact bytes must be in
        // the new file.
        var value = entry[(Array.IndexOf(entry, (byte)':') + 1)..];
        Assert.True(written.AsSpan().IndexOf(value) >= 0, $"{what}: the entry was not written back as it was");
        Assert.Empty(SetAside());
        var again = Open();
        Assert.Equal((5, 1), (again.GetInt("good"), again.GetInt("fresh")));

        // Setting the key replaces the unread entry that was being kept; otherwise the old bytes
        // could hide the new value on the next open.
        again.SetString("name", "now readable");
        Assert.True(again.Flush());
        Assert.Equal("now readable", Open().GetString("name"));
    }

    [Fact]
    public void A_byte_order_mark_does_not_cost_any_preference()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front of a file and
        // which is not part of the JSON.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Entries()]);
        Assert.Equal(5, Open().GetInt("good"));
        Assert.True(File.Exists(FilePath));
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_file_cut_short_keeps_the_entries_before_the_cut_and_its_original_aside()
    {
        // Ends in the middle of the third entry: "a" and "b" are complete and can be recovered,
        // "c" cannot.
        var whole = "{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1},\"b\":{\"type\":\"text\",\"value\":\"two\"},\"c\":{\"type\":\"int\",\"va"u8.ToArray();
        File.WriteAllBytes(FilePath, whole);
        using var log = new LogCapture();

        var store = Open();

        Assert.Equal((1, "two"), (store.GetInt("a"), store.GetString("b")));
        Assert.Equal(whole, File.ReadAllBytes(Assert.Single(SetAside())));
        // Dirty without any Set call: the recovered entries still have to be written, and the
        // flush below does that.
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.Equal("two", Open().GetString("b"));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_file_of_a_newer_format_is_read_as_far_as_understood_and_kept_as_it_was()
    {
        // Two things are newer here: the version number, and an "int64" entry whose value does not
        // fit an int.
        var newer = """{"version":2,"values":{"good":{"type":"int","value":5},"later":{"type":"int64","value":12345678901}}}""";
        File.WriteAllText(FilePath, newer);
        using var log = new LogCapture();

        var store = Open();
        Assert.Equal(5, store.GetInt("good"));
        store.SetInt("good", 6);
        Assert.True(store.Flush());

        // The untouched original is kept under a suffix taken from its version number, so a
        // program that knows format 2 can still use it.
        Assert.Equal(newer, File.ReadAllText(FilePath + ".format-2"));
        // The entry of the unknown type must also be carried into the rewritten file, not just
        // live on in the copy.
        Assert.Contains("12345678901", File.ReadAllText(FilePath));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("newer version", StringComparison.Ordinal));
    }

    [Fact]
    public void A_symbolic_link_is_written_through_and_stays_a_link()
    {
        var elsewhere = Path.Combine(folder.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "prefs.json");
        File.WriteAllText(target, """{"version":1,"values":{"good":{"type":"int","value":5}}}""");
        File.CreateSymbolicLink(FilePath, target);

        var store = Open();
        store.SetInt("good", 7);
        Assert.True(store.Flush());

        // Replacing the file by a rename would put a plain file where the link was, and LinkTarget
        // would then be null.
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        Assert.Equal(7, new PreferencesStore(folder.Path).GetInt("good"));
        Assert.Contains("7", File.ReadAllText(target));
        // The folder the link points to is checked as well, since a write through the link may
        // place its temporary file there.
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp*"));
    }

    [Fact]
    public void A_folder_in_the_files_place_leaves_no_temp_file_and_is_reported_on_the_first_failure_only()
    {
        // A directory under the file's name lets the store open but makes each attempt to put the
        // file in place fail.
        Directory.CreateDirectory(FilePath);
        using var log = new LogCapture();
        var store = Open();

        store.SetInt("a", 1);
        Assert.False(store.Flush());
        store.SetInt("a", 2);
        Assert.False(store.Flush());

        // Two flushes failed but only one error is expected, so a store that keeps retrying does
        // not fill the log.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(folder.Path, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp*"));
        // The failed writes stay in memory and stay pending, with the later value, 2, being the
        // current one.
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("a"));
    }

    [Fact]
    public void A_file_closed_to_the_user_is_left_where_it_is_and_not_written_over()
    {
        // Unix file modes do not exist on Windows, so there is nothing to test there.
        if (OperatingSystem.IsWindows()) return;
        const string content = """{"version":1,"values":{"good":{"type":"int","value":5}}}""";
        File.WriteAllText(FilePath, content);
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        try
        {
            // The folder stays open to the user: renaming over the file would be possible, and wrong.
            File.SetUnixFileMode(folder.Path, (UnixFileMode)0x1FF);
            // Root can open a file whatever its mode, so under root the attempt is handed to a
            // process with another user ID.
            var said = Environment.UserName == "root" ? SetAsAnotherUser("good", 9) : SetHere("good", 9);
            if (said is null) return; // root, and no other user to be
            Assert.Equal("not saved", said);
            Assert.Empty(SetAside());
            // The test needs read access of its own before it can compare the content.
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(content, File.ReadAllText(FilePath));
            // Exactly one file may remain, which rules out a leftover temporary file as well as a
            // set-aside copy.
            Assert.Single(Directory.GetFiles(folder.Path));
        }
        finally
        {
            // Runs after a failed assertion or the early return too, so the file is not left
            // closed.
            File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <summary>
    /// Answers in the same words that SetAsAnotherUser looks for in its process output, so the
    /// caller can treat both routes alike.
    /// </summary>
    private string SetHere(string key, int value)
    {
        var store = Open();
        store.SetInt(key, value);
        return store.Flush() ? "saved" : "not saved";
    }

    /// <summary>Root reads any file: a store run as "nobody" meets the closed file as a user would.</summary>
    private string? SetAsAnotherUser(string key, int value)
    {
        // Without setpriv there is no way here to change user; null tells the caller to end the
        // test early.
        if (!File.Exists("/usr/bin/setpriv")) return null;
        // The build folder may sit where that user cannot reach (a clone in a private temp folder):
        // the store runs from a copy in a folder every user can read.
        var assembly = CopyForAnyUser(Path.GetDirectoryName(typeof(PreferencesWriterProcess).Assembly.Location)!,
            Path.GetFileName(typeof(PreferencesWriterProcess).Assembly.Location));
        // UseShellExecute must be off for the streams to be redirected and the environment
        // changed.
        var info = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // setpriv takes on user and group 65534, drops the extra groups, and then starts dotnet on
        // the copied assembly with the command, folder, key and value as arguments.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", assembly,
                     PreferencesWriterProcess.SetCommand, folder.Path, key, value.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        // The inherited variables may name root's home, which the other user cannot write to; the
        // test folder has been opened to everyone.
        info.Environment["HOME"] = folder.Path;
        info.Environment["DOTNET_CLI_HOME"] = folder.Path;
        info.Environment["XDG_CONFIG_HOME"] = folder.Path;
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // blocks once a pipe it writes to is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the other user's store did not end");
            var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Takes the last line that is exactly one of the two answers, so other output does not
            // matter. If there is none, the exception carries all that the process printed.
            return lines.LastOrDefault(l => l is "saved" or "not saved") ?? throw new Xunit.Sdk.XunitException("no answer: " + output.Result + errors.Result);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(assembly)!, recursive: true);
        }
    }

    /// <summary>The test's build folder copied into a new temp folder that every user may read; the copy of <paramref name="file"/>.</summary>
    private static string CopyForAnyUser(string buildFolder, string file)
    {
        const UnixFileMode open = (UnixFileMode)0x1ED; // rwxr-xr-x
        var copy = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "eightball-any-user-" + Guid.NewGuid().ToString("N"))).FullName;
        File.SetUnixFileMode(copy, open);
        // Takes only the files directly in the build folder; anything in subfolders is not copied.
        foreach (var source in Directory.GetFiles(buildFolder))
        {
            var target = Path.Combine(copy, Path.GetFileName(source));
            File.Copy(source, target);
            // Set on each file because the source's own mode may shut other users out.
            File.SetUnixFileMode(target, open);
        }
        return Path.Combine(copy, file);
    }

    [Fact]
    public void Text_the_file_cannot_hold_is_refused_and_never_breaks_a_save()
    {
        var store = Open();
        store.SetString("name", "kept");
        using var log = new LogCapture();

        // A high surrogate with no partner has no UTF-8 form. The call must be refused and leave
        // "kept" in place; the next call tests the same for a key name.
        store.SetString("name", "half a pair \ud83d");
        store.SetInt("lone \udc00 key", 1);

        Assert.True(store.Flush());
        Assert.Equal("kept", Open().GetString("name"));
        // One error for each refused call, one for the value and one for the key.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("lone surrogate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_damaged_key_file_is_reported_as_damaged_when_the_file_is_opened()
    {
        var store = Open();
        store.SetProtectedString("password", "pw");
        Assert.True(store.Flush());
        // Overwritten after the flush, so the sealed value on disk is intact and only its key is
        // unusable.
        File.WriteAllBytes(store.KeyFilePath, [1, 2, 3]);
        using var log = new LogCapture();

        var again = Open();

        Assert.Equal("unset", again.GetProtectedString("password", "unset"));
        // The log is shared with tests running beside this one: look only at this key file's lines.
        var said = log.Messages(LogLevel.Warning).Where(m => m.Contains(store.KeyFilePath, StringComparison.Ordinal)).ToList();
        Assert.Contains(said, m => m.Contains("damaged", StringComparison.Ordinal));
        Assert.DoesNotContain(said, m => m.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_temp_file_left_by_a_writer_that_is_gone_is_removed()
    {
        // The number after ".tmp-" is the writer's process ID. 999999999 stands for a process that
        // no longer runs, while the other name carries this test's own ID and so belongs to a live
        // writer.
        var leftover = FilePath + ".tmp-999999999-0123456789abcdef";
        var live = $"{FilePath}.tmp-{Environment.ProcessId}-0123456789abcdef";
        File.WriteAllText(leftover, "{\"half");
        File.WriteAllText(live, "{\"being written");
        // Opening alone must do the cleaning; nothing is set or flushed.
        Open();
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(live));
    }
}
