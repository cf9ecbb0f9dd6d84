/*
 * Checks the everyday contract of PreferencesStore: typed values, defaults, deletion, explicit
 * flushing, sealed values and recovery from bad files. Changes stay in memory until Flush, so
 * tests flush and open a second store on the same folder to see what was really saved. Tests of
 * sealed values edit the JSON or the key file between those two steps, using the helpers at the
 * end. LogCapture is opened just before the action whose messages matter.
 */
using System.Text;
using System.Text.Json.Nodes;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because some tests require the captured log to be completely empty.
/// </summary>
[Collection(LogSensitiveCollection.Name)]
public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private PreferencesStore Open() => new(folder.Path);

    /// <summary>
    /// Asserts the flush first, so a failed save is reported as such and not as a missing value
    /// later on.
    /// </summary>
    private PreferencesStore Reopen(PreferencesStore store)
    {
        Assert.True(store.Flush());
        return Open();
    }

    [Fact]
    public void TypedValuesSurviveAReopenWithTheirTypes()
    {
        var store = Open();
        // The accented letter and the quotes have to survive JSON escaping and encoding in both
        // directions.
        store.SetString("name", "Zoë \"quoted\"");
        store.SetString("empty", "");
        store.SetInt("count", -42);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("volume", 0.3f);
        store.SetFloat("zero", 0f);
        store.SetProtectedString("secret", "hunter2");
        store.SetProtectedString("emptySecret", "");
        // A null is stored as an empty string: the read below gives "" and not the default, so the
        // key does exist.
        store.SetString("null", null!);

        var again = Reopen(store);

        Assert.Equal("Zoë \"quoted\"", again.GetString("name"));
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(0.3f, again.GetFloat("volume"));
        Assert.True(again.HasKey("zero"));
        // The default 9 differs from the stored 0, so a stored zero cannot be mistaken for a
        // missing value.
        Assert.Equal(0f, again.GetFloat("zero", 9f));
        Assert.Equal("hunter2", again.GetProtectedString("secret"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("", again.GetProtectedString("emptySecret", "default"));
        Assert.Equal("", again.GetString("null", "default"));
    }

    [Fact]
    public void AReadOfAnotherTypeOrAMissingKeyYieldsTheDefault()
    {
        var store = Open();
        store.SetInt("n", 7);
        store.SetString("t", "7");
        store.SetProtectedString("p", "x");
        using var log = new LogCapture();

        Assert.Equal(1.5f, store.GetFloat("n", 1.5f));
        Assert.Equal("d", store.GetString("n", "d"));
        Assert.Equal(3, store.GetInt("t", 3));
        // A plain read of a sealed value gives the default, never the sealed text. The opposite
        // mix-up, on the next line, does the same.
        Assert.Equal("d", store.GetString("p", "d"));
        Assert.Equal("d", store.GetProtectedString("t", "d"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.False(store.HasKey("missing"));
        // Asking for the wrong type or a missing key is ordinary use, so it must not log anything.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterAReopen()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.DeleteKey("a");
        var again = Reopen(store);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));

        // Deleting a key that is not there changes nothing, so the store must not become dirty and
        // cause a pointless write.
        again.DeleteKey("missing");
        Assert.False(again.IsDirty);
        again.DeleteKey("c");
        Assert.True(again.IsDirty);
        // Reopened in between, so "c" has to be gone from the file, not just from memory.
        again = Reopen(again);
        Assert.False(again.HasKey("c"));

        again.DeleteAll();
        Assert.False(again.HasKey("b"));
        Assert.Empty(Reopen(again).Keys);

        var fresh = new PreferencesStore(Path.Combine(folder.Path, "fresh"));
        // DeleteAll follows the same rule as DeleteKey: on an empty store it leaves nothing to
        // save.
        fresh.DeleteAll();
        Assert.False(fresh.IsDirty, "nothing to delete");
        fresh.SetInt("x", 1);
        fresh.DeleteAll();
        Assert.Empty(fresh.Keys);
    }

    [Fact]
    public void WritesReachTheFileOnlyWhenFlushed()
    {
        using var log = new LogCapture();
        var store = Open();
        // A flush with nothing pending counts as success, and it must not create an empty file.
        Assert.True(store.Flush());
        Assert.False(File.Exists(store.FilePath), "nothing to write, no file");
        store.SetInt("a", 1);
        Assert.False(File.Exists(store.FilePath));
        // The second store reads only the disk, so it cannot see a change the first one still
        // holds in memory.
        Assert.False(Open().HasKey("a"));
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.True(Open().HasKey("a"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The rows cover broken syntax, a root that is not an object, an empty file, binary content,
    /// and valid JSON whose "values" is absent or is not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u0001binary")]
    [InlineData("""{"version":1}""")]
    [InlineData("""{"version":1,"values":[1]}""")]
    public void ACorruptFileIsSetAsideAndTheStoreStartsEmpty(string content)
    {
        var path = Path.Combine(folder.Path, PreferencesStore.FileName);
        // Encoding.UTF8 writes a byte order mark in front, so even the empty row is not a file of
        // zero bytes. ReadAllText strips the mark again, which lets the set-aside copy be compared
        // with the content directly.
        File.WriteAllText(path, content, Encoding.UTF8);
        using var log = new LogCapture();

        var store = Open();

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("set aside", StringComparison.Ordinal));

        // After setting the bad file aside the store must still work, including writing a new file
        // under the normal name.
        store.SetInt("fresh", 1);
        Assert.Equal(1, Reopen(store).GetInt("fresh"));
    }

    [Fact]
    public void AnUnreadableEntryIsDroppedAndTheOthersKept()
    {
        // Three good entries are mixed with nine bad ones: wrong value kinds, an unknown type,
        // 1e20 beyond the int range, 1.5 as an int, a missing type or value, and a bare number in
        // place of an object.
        File.WriteAllText(Path.Combine(folder.Path, PreferencesStore.FileName),
            """
            {"version":1,"values":{
              "good":{"type":"int","value":5}, "text":{"type":"text","value":"t"}, "half":{"type":"float","value":0.5},
              "bad":{"type":"int","value":"five"}, "odd":{"type":"colour","value":1}, "huge":{"type":"int","value":1e20},
              "fraction":{"type":"int","value":1.5}, "number":{"type":"text","value":3}, "sealed":{"type":"protected","value":7},
              "untyped":{"value":1}, "empty":{"type":"float"}, "bare":4}}
            """);
        using var log = new LogCapture();

        var store = Open();

        Assert.Equal(5, store.GetInt("good"));
        Assert.Equal("t", store.GetString("text"));
        Assert.Equal(0.5f, store.GetFloat("half"));
        // Sorted before comparing, so the test does not depend on the order of Keys. The nine bad
        // entries must not be listed.
        Assert.Equal(["good", "half", "text"], store.Keys.Order());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void AProtectedValueNeverAppearsInClearInEitherFile()
    {
        const string secret = "token-0123456789-very-secret";
        var store = Open();
        store.SetProtectedString("session_token", secret);
        store.SetString("plain", "visible");
        store.Flush();

        var prefsText = File.ReadAllText(store.FilePath);
        Assert.Contains("visible", prefsText);
        // Goes over all the files in the folder, so the key file and any leftovers are searched as
        // well as the preferences.
        foreach (var file in Directory.GetFiles(folder.Path))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes));
            // Looks for the secret as UTF-16 and, on the next line, as plain Base64, since either
            // would give it away without the UTF-8 search noticing.
            Assert.DoesNotContain(secret, Encoding.Unicode.GetString(bytes));
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(secret)), Encoding.UTF8.GetString(bytes));
        }
        Assert.Equal(secret, Open().GetProtectedString("session_token"));
    }

    [Fact]
    public void TextUnderAProtectedKeyGoesOnlyThroughTheProtectedPath()
    {
        var store = Open();
        store.SetString("token", "stored-before-marking");
        // "token" is already stored as plain text, so marking it has to convert the existing
        // value; "password" is marked before its first write.
        store.ProtectKeys(["token", "password"]);
        store.SetString("password", "pw-in-clear?");
        store.Flush();

        var text = File.ReadAllText(store.FilePath);
        Assert.DoesNotContain("stored-before-marking", text);
        Assert.DoesNotContain("pw-in-clear?", text);
        Assert.Equal(PreferenceKind.Protected, store.KindOf("token"));
        // For a marked key the plain getter unseals the value, so callers need not know which keys
        // are protected.
        Assert.Equal("pw-in-clear?", store.GetString("password"));

        var again = Open();
        // Marks are not taken from the file: a new store has to be told again before GetString
        // will unseal the value.
        again.ProtectKeys(["token"]);
        Assert.Equal("stored-before-marking", again.GetString("token"));
        Assert.Equal("stored-before-marking", again.GetProtectedString("token"));
    }

    [Fact]
    public void ThePreferencesFileIsReadableOnlyByTheUserEvenOverALeftoverTempFile()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = Open();
        var leftover = store.FilePath + ".tmp";
        File.WriteAllText(leftover, "half a write");
        // Read and write for everyone. If the store wrote into this leftover and kept its mode,
        // the finished file would be open to other users.
        File.SetUnixFileMode(leftover, (UnixFileMode)0b110_110_110);
        store.SetInt("a", 1);

        Assert.True(store.Flush());

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void TheKeyFileIsReadableOnlyByTheUser()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = Open();
        store.SetProtectedString("password", "pw");
        // There has been no flush: the key file is written as soon as the first value is sealed.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyFilePath));
    }

    [Fact]
    public void AProtectedValueCopiedUnderAnotherKeyOrWithoutItsKeyFileReadsAsUnset()
    {
        var store = Open();
        store.SetProtectedString("password", "pw");
        store.Flush();
        // Renames the entry in the file and leaves its sealed text unchanged. The value must then
        // fail to open, because it is bound to the key name it was sealed under.
        var text = File.ReadAllText(store.FilePath).Replace("\"password\"", "\"session_token\"", StringComparison.Ordinal);
        File.WriteAllText(store.FilePath, text);
        using var log = new LogCapture();

        Assert.Equal("", Open().GetProtectedString("session_token"));

        // Removes the key as well, so the value now fails for a second reason; the caller's
        // default comes back and nothing is thrown.
        File.Delete(store.KeyFilePath);
        Assert.Equal("none", Open().GetProtectedString("session_token", "none"));
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ANonFiniteFloatIsRefusedAndTheOldValueKept()
    {
        var store = Open();
        store.SetFloat("f", 0.25f);
        using var log = new LogCapture();
        // JSON has no number for NaN or infinity, so both are refused, and the earlier 0.25 must
        // be what gets saved.
        store.SetFloat("f", float.NaN);
        store.SetFloat("f", float.PositiveInfinity);
        Assert.Equal(0.25f, Reopen(store).GetFloat("f"));
        Assert.NotEmpty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SealingTheSameTextTwiceGivesTwoDifferentValues()
    {
        var store = Open();
        store.SetProtectedString("a", "same secret");
        // Taken from the file before "a" is sealed again, as the second write replaces it.
        var first = SealedInFile(store, "a");
        store.SetProtectedString("a", "same secret");
        store.SetProtectedString("b", "same secret");

        string[] seals = [first, SealedInFile(store, "a"), SealedInFile(store, "b")];

        // Three different seals for one text mean that neither repeated writes nor two keys with
        // equal secrets can be recognised by comparing the file's entries.
        Assert.Equal(3, seals.Distinct().Count());
        // the encrypted text itself differs too, not only the part bound to the key name
        Assert.Equal(3, seals.Select(v => Convert.ToBase64String(Convert.FromBase64String(v).AsSpan(12).ToArray())).Distinct().Count());
        Assert.Equal("same secret", Open().GetProtectedString("a"));
    }

    [Theory]
    [InlineData("nonce")]
    [InlineData("text")]
    [InlineData("tag")]
    [InlineData("truncated")]
    [InlineData("not base64")]
    public void ATamperedProtectedValueReadsAsUnsetWithAWarning(string damage)
    {
        var store = Open();
        store.SetProtectedString("p", "a secret of some length");
        var blob = Convert.FromBase64String(SealedInFile(store, "p"));
        // Flips a bit in the first byte, in byte 14 (past the leading 12), or in the last byte; or
        // cuts the blob to 20 bytes; or prepends characters that Base64 does not allow.
        var damaged = damage switch
        {
            "nonce" => Flip(blob, 0),
            "text" => Flip(blob, 14),
            "tag" => Flip(blob, blob.Length - 1),
            "truncated" => Convert.ToBase64String(blob.AsSpan(0, 20)),
            _ => "%%" + Convert.ToBase64String(blob),
        };
        // Done after the flush in SealedInFile and before the reopen; the first store still holds
        // the good value in memory.
        ReplaceSealedInFile(store, "p", damaged);
        using var log = new LogCapture();

        var again = Open();

        Assert.Equal("unset", again.GetProtectedString("p", "unset"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("'p'", StringComparison.Ordinal));
    }

    [Fact]
    public void AFlushIntoAFolderThatCannotBeMadeFailsWithAnErrorAndKeepsTheWrites()
    {
        // A plain file with the folder's name stops the directory from being created, whatever
        // rights the user has.
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new PreferencesStore(blocked);
        store.SetInt("a", 1);
        using var log = new LogCapture();

        Assert.False(store.Flush());

        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(store.FilePath, StringComparison.Ordinal));
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        // With the obstacle gone, the same store can save the change it kept, without a second Set
        // call.
        File.Delete(blocked);
        Assert.True(store.Flush());
        Assert.Equal(1, new PreferencesStore(blocked).GetInt("a"));
    }

    [Fact]
    public void AProtectedValueWhoseKeyFileCannotBeWrittenIsNotStored()
    {
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var store = new PreferencesStore(blocked);
        using var log = new LogCapture();

        // Sealing needs a key that is on disk. If it cannot be saved, the value is refused
        // outright, since nothing could open it after a restart, so the store stays clean and the
        // key unset.
        store.SetProtectedString("p", "secret");

        Assert.False(store.HasKey("p"));
        Assert.False(store.IsDirty);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'p'", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedKeyFileIsSetAsideAndANewKeySealsTheNextValue()
    {
        var store = Open();
        store.SetProtectedString("old", "sealed with the lost key");
        store.Flush();
        // Five bytes instead of the 32 that a key file holds, as the length check below shows.
        File.WriteAllBytes(store.KeyFilePath, [1, 2, 3, 4, 5]);
        using var log = new LogCapture();

        var again = Open();
        Assert.Equal("unset", again.GetProtectedString("old", "unset"));
        // Sealing something new is possible even though the old key is lost; it leads to a fresh
        // key in the normal place, with the damaged file kept beside it.
        again.SetProtectedString("new", "sealed with a new key");
        again.Flush();

        var aside = Assert.Single(Directory.GetFiles(folder.Path, PreferencesStore.KeyFileName + ".damaged-*"));
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(aside));
        Assert.Equal(32, File.ReadAllBytes(again.KeyFilePath).Length);
        // Opened from disk once more, to show that the new key itself was saved and not merely
        // held in memory.
        Assert.Equal("sealed with a new key", Open().GetProtectedString("new"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("damaged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Flushes first so that the file is current, then returns the sealed text exactly as stored.
    /// The type check stops a value saved as plain text from passing for a sealed one.
    /// </summary>
    private static string SealedInFile(PreferencesStore store, string key)
    {
        Assert.True(store.Flush());
        var values = JsonNode.Parse(File.ReadAllText(store.FilePath))!["values"]!;
        Assert.Equal("protected", (string?)values[key]!["type"]);
        return (string)values[key]!["value"]!;
    }

    /// <summary>
    /// Changes one value in the file and leaves the rest as parsed. The entry must already have
    /// been flushed, and the store passed in does not see the change, so callers open a new one.
    /// </summary>
    private static void ReplaceSealedInFile(PreferencesStore store, string key, string sealedText)
    {
        var root = JsonNode.Parse(File.ReadAllText(store.FilePath))!;
        root["values"]![key]!["value"] = sealedText;
        File.WriteAllText(store.FilePath, root.ToJsonString());
    }

    /// <summary>
    /// Works on a copy so the caller's blob stays intact, and flips the lowest bit of one byte:
    /// 0x41 becomes 0x40. The length stays the same and the result is still valid Base64.
    /// </summary>
    private static string Flip(byte[] blob, int index)
    {
        var copy = blob.ToArray();
        copy[index] ^= 0x01;
        return Convert.ToBase64String(copy);
    }
}
