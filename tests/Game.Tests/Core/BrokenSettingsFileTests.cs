/*
 * Checks that GameSettings.Load survives a file with broken text and still accepts one that starts
 * with a byte order mark. Each test writes raw bytes into its own temporary folder, loads from
 * there and compares the settings. Bytes are used because a string writer could replace the
 * invalid sequences before they reached the disk.
 */
using System.Text;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

/// <summary>A settings file whose text cannot be read is treated as any unreadable file: a warning, and the defaults.</summary>
public sealed class BrokenSettingsFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("eightball-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first two cases are broken as UTF-8 bytes. The surrogate cases are plain ASCII on disk
    /// and go wrong only when the JSON escape is turned into text, so both stages have to be
    /// covered.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"ApiBaseUrl\":\"https://a.example/"u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "invalid UTF-8 in a name", [.. "{\""u8, 0xC3, .. "\":\"x\"}"u8] },
        { "a lone high surrogate", Encoding.ASCII.GetBytes("{\"ApiBaseUrl\":\"https://a.example/\\ud800\"}") },
        { "a lone low surrogate", Encoding.ASCII.GetBytes("{\"PhotonChatID\":\"\\udc00\"}") },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Text_that_is_not_valid_Unicode_leaves_the_defaults(string what, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(folder, GameSettings.FileName), content);
        using var log = new LogCapture();

        var settings = GameSettings.Load(folder, new Dictionary<string, string>());

        Assert.Equal(GameSettings.DefaultApiBaseUrl, settings.ApiBaseUrl);
        Assert.Equal(GameSettings.DefaultPhotonChatID, settings.PhotonChatID);
        // The case name is the assertion message, so a failure tells which file caused it.
        Assert.True(log.Messages(LogLevel.Warning).Any(m => m.Contains("could not be read", StringComparison.Ordinal)), what);
    }

    [Fact]
    public void A_byte_order_mark_in_front_of_the_text_is_read_past()
    {
        File.WriteAllBytes(Path.Combine(folder, GameSettings.FileName), [0xEF, 0xBB, 0xBF, .. "{\"ApiBaseUrl\":\"https://bom.example\"}"u8]);
        Assert.Equal("https://bom.example", GameSettings.Load(folder, new Dictionary<string, string>()).ApiBaseUrl);
    }
}
