/*
 * Checks the preferences wrapper PlayerPrefsManager against the store beneath it: defaults, key
 * names, the single instance, and the sealing of secret keys. Most tests load a scene through
 * CoreHarness, write through the wrapper, and then read the harness's store or its files directly,
 * so that both sides are compared. Restart stands for closing and reopening the game. The last
 * test works without the harness's scene: it loads second copies of the engine and game
 * assemblies, so that their static state starts from nothing.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class PlayerPrefsManagerTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void AnEmptyStoreReadsAsTheDefaults()
    {
        // The wrapper alone: the audio service would write its volumes back when it wakes.
        game.Load(scene => scene.CreateObject("PlayerPrefsManager").AddComponent<PlayerPrefsManager>());
        var prefs = PlayerPrefsManager.Instance!;
        Assert.Equal("USD", prefs.GetCurrencyCode());
        Assert.Equal("", prefs.GetPlayerPrefsCountry());
        Assert.Equal("", prefs.GetPlayerPrefsCountryCode());
        Assert.Equal(0, prefs.GetMusicState());
        Assert.Equal(1, prefs.GetSFXState());
        Assert.Equal((0f, 0f), (prefs.GetMusicVolume(), prefs.GetInGameVolume()));
        // The volumes read as 0 both when unset and when set to 0, so only the Has methods tell
        // the two apart.
        Assert.False(prefs.HasMusicVolume() || prefs.HasInGameVolume());
    }

    [Fact]
    public void TheMusicSwitchIsStoredInverted()
    {
        game.LoadCore();
        var prefs = PlayerPrefsManager.Instance!;
        prefs.SetMusicState(true);
        // On is stored as 0, which is also what an empty store reads as, so music counts as on by
        // default. The fallback -1 makes a missing key fail the test.
        Assert.Equal(0, game.Store.GetInt("playmusic", -1));
        prefs.SetMusicState(false);
        Assert.Equal(1, game.Store.GetInt("playmusic", -1));
    }

    [Fact]
    public void WrapperValuesKeepTheirKeysAndSurviveARestart()
    {
        game.LoadCore();
        var prefs = PlayerPrefsManager.Instance!;
        prefs.SetCurrencyCode("NGN");
        prefs.SetPlayerPrefsCountry("Nigeria");
        prefs.SetPlayerPrefsCountryCode("NG");
        // Has to be checked before the restart, so that it speaks for the setters alone.
        Assert.False(File.Exists(game.Store.FilePath), "the wrapper must not flush");

        game.Restart();

        Assert.Equal("NGN", game.Store.GetString("SelectedCurrencyCode"));
        Assert.Equal("Nigeria", game.Store.GetString("SelectedCountry"));
        Assert.Equal("NG", game.Store.GetString("SelectedCountryCode"));
    }

    [Fact]
    public void ASecondWrapperDestroysItselfAndTheFirstStays()
    {
        // Capturing starts before the load because the first instance logs its message while the
        // scene loads.
        using var log = new LogCapture();
        game.LoadCore();
        var first = PlayerPrefsManager.Instance;
        var copy = game.Runtime.Scenes.ActiveScene.CreateObject("copy");
        copy.AddComponent<PlayerPrefsManager>();

        Assert.Same(first, PlayerPrefsManager.Instance);
        // The whole object goes, not just the second component, and it is gone without a frame
        // having to run.
        Assert.False(copy.IsAlive);
        Assert.Contains("Duplicate PlayerPrefsManager detected, destroying this one.", log.Messages(LogLevel.Warning));
        Assert.Contains("PlayerPrefsManager Singleton initialized.", log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The last column picks the route: false writes through the wrapper, true straight to
    /// PlayerPrefs. Both must end up protected.
    /// </summary>
    [Theory]
    [InlineData("session_token", "eyJhbGciOiJIUzI1NiJ9.secret-token", false)]
    [InlineData("password", "correct horse battery staple", false)]
    [InlineData("session_token", "written-straight-to-the-store", true)]
    [InlineData("password", "pw-straight-to-the-store", true)]
    public void SecretKeysNeverReachTheFilesInClear(string key, string secret, bool direct)
    {
        if (direct) PlayerPrefs.SetString(key, secret);
        else PlayerPrefsManager.SetText(key, secret);
        // An ordinary value as a control: finding it readable below proves that the file was
        // written and that clear text would be found there.
        PlayerPrefsManager.SetText("email_account", "ada@example.com");
        game.Store.Flush();

        Assert.Equal(PreferenceKind.Protected, game.Store.KindOf(key));
        // Looks through each file in the folder, not just the main one, so a secret left in a side
        // file is caught too.
        foreach (var file in Directory.GetFiles(game.Folder))
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        Assert.Contains("ada@example.com", File.ReadAllText(game.Store.FilePath));

        game.Restart();
        Assert.Equal(secret, PlayerPrefsManager.GetText(key));
        Assert.Equal(secret, PlayerPrefs.GetString(key));
    }

    [Fact]
    public void ASecretWrittenStraightToTheStoreIsSealedBeforeTheWrapperIsEverTouched()
    {
        // A fresh copy of the engine and the game, as in a new process where nothing has woken yet.
        var context = new FreshAssemblies();
        try
        {
            // Types from this context are not the test's own types, even under the same name. A
            // cast would fail, so everything below goes through reflection, with typeof and nameof
            // supplying names only.
            var engine = context.Load(typeof(PlayerPrefs).Assembly);
            var gameCode = context.Load(typeof(GameManager).Assembly);
            var storeType = engine.GetType(typeof(PreferencesStore).FullName!)!;
            var prefsType = engine.GetType(typeof(PlayerPrefs).FullName!)!;
            var store = Activator.CreateInstance(storeType, game.Folder)!;
            // The copied engine has its own static store, so it must be given one before SetString
            // is called.
            prefsType.GetMethod(nameof(PlayerPrefs.Use))!.Invoke(null, [store]);
            // This read is the only use of the game code before the write. Whatever marks the key
            // as secret must therefore hang on it and not on PlayerPrefsManager.
            _ = gameCode.GetType(typeof(GameManager).FullName!)!.GetProperty(nameof(GameManager.Instance))!.GetValue(null);

            // GetMethod by name alone throws if the method has several public overloads, so adding
            // one would break this lookup.
            prefsType.GetMethod(nameof(PlayerPrefs.SetString))!.Invoke(null, ["session_token", "fresh-process-token"]);
            storeType.GetMethod(nameof(PreferencesStore.Flush))!.Invoke(store, null);

            Assert.DoesNotContain("fresh-process-token", File.ReadAllText(Path.Combine(game.Folder, PreferencesStore.FileName)));
        }
        finally { context.Unload(); }
    }

    private sealed class FreshAssemblies() : AssemblyLoadContext(isCollectible: true)
    {
        public Assembly Load(Assembly original) => LoadFromAssemblyPath(original.Location);

        /// <summary>
        /// The game's reference to the engine must resolve to the copy in this context; otherwise
        /// the game would act on the static state of the engine that the test itself uses.
        /// Returning null leaves other libraries to the default context.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "EightBall.Engine" or "EightBall.Game"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }
}
