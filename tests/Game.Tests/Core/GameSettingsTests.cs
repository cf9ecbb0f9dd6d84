/*
 * Checks how GameSettings.Load builds its values from three layers: built-in defaults, then a JSON
 * file in a folder, then environment entries, with the later layer winning. Each test runs in a
 * temporary folder of its own, made in the constructor and deleted in Dispose, because xUnit
 * creates a new instance per test case. A test writes the file or fills a dictionary, calls Load,
 * and compares the result with the public defaults. Refused values are also looked for as warnings
 * through LogCapture.
 */
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps cases that run side by side from reading each other's settings file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "eightball-settings-" + Guid.NewGuid().ToString("N"));

    public GameSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(folder, GameSettings.FileName), json);

    [Fact]
    public void WithNothingSetTheDefaultsHold()
    {
        var s = GameSettings.Load(folder, new Dictionary<string, string>());
        Assert.Equal(GameSettings.DefaultApiBaseUrl, s.ApiBaseUrl);
        Assert.Equal(GameSettings.DefaultPhotonChatID, s.PhotonChatID);
        // 36 is the length of a GUID in text form, 32 hex digits and 4 hyphens.
        Assert.Equal(36, s.PhotonChatID.Length);
        Assert.Equal(GameSettings.DefaultPhotonAppID, s.PhotonAppID);
    }

    [Fact]
    public void TheFileOverridesTheDefaultsAndTheEnvironmentOverridesTheFile()
    {
        WriteFile("""{"ApiBaseUrl":"https://file.example/","PhotonChatID":"11111111-2222-3333-4444-555555555555","SupportNumber":"+234"}""");
        // The environment key is the prefix EIGHTBALL_ and the setting's name in capitals; OTHER
        // lacks the prefix and must do no harm.
        var env = new Dictionary<string, string> { ["EIGHTBALL_APIBASEURL"] = "https://env.example", ["OTHER"] = "x" };

        var s = GameSettings.Load(folder, env);

        Assert.Equal("https://env.example", s.ApiBaseUrl);
        Assert.Equal("11111111-2222-3333-4444-555555555555", s.PhotonChatID);
        Assert.Equal("+234", s.Get("SupportNumber", ""));
        Assert.Equal("fallback", s.Get("Missing", "fallback"));
        // Without the dictionary the file's address is used, and its trailing slash is trimmed.
        Assert.Equal("https://file.example", GameSettings.Load(folder).ApiBaseUrl);
    }

    /// <summary>
    /// Plain http passes for loopback hosts only. The host localhost.example.com is there because a
    /// check on how the text starts would wrongly take it for this machine.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/", "https://api.example.com")]
    [InlineData("https://api.example.com:8443", "https://api.example.com:8443")]
    [InlineData("http://127.0.0.1:5081", "http://127.0.0.1:5081")]
    [InlineData("http://localhost:5081/", "http://localhost:5081")]
    [InlineData("http://[::1]:5081", "http://[::1]:5081")]
    [InlineData("http://api.example.com", GameSettings.DefaultApiBaseUrl)]
    [InlineData("http://localhost.example.com", GameSettings.DefaultApiBaseUrl)]
    [InlineData("ftp://api.example.com", GameSettings.DefaultApiBaseUrl)]
    public void TheBackendIsReachedOverHttpsOrPlainHttpOnThisMachineOnly(string setting, string used)
    {
        var env = new Dictionary<string, string> { ["EIGHTBALL_APIBASEURL"] = setting };
        using var log = new LogCapture();

        Assert.Equal(used, GameSettings.Load(folder, env).ApiBaseUrl);
        // The comparison works both ways: a refused address must log a warning, and an accepted
        // one must log none.
        Assert.Equal(used == GameSettings.DefaultApiBaseUrl, log.Messages(LogLevel.Warning).Any());
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, valid JSON that is an array
    /// and not an object, and a proper object whose values are unusable.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[\"ApiBaseUrl\"]")]
    [InlineData("{\"ApiBaseUrl\":\"ftp://nope\",\"PhotonChatID\":\"not-a-guid\"}")]
    public void AMalformedFileOrValueIsLoggedAndTheDefaultsStay(string json)
    {
        WriteFile(json);
        using var log = new LogCapture();

        var s = GameSettings.Load(folder);

        Assert.Equal(GameSettings.DefaultApiBaseUrl, s.ApiBaseUrl);
        Assert.Equal(GameSettings.DefaultPhotonChatID, s.PhotonChatID);
        Assert.NotEmpty(log.Messages(LogLevel.Warning));
    }
}
