/*
 * Checks that the static PlayerPrefs calls pass through to whichever PreferencesStore was last
 * given to Use. Values are written through one side and read through the other, so a call that
 * kept its own copy would show up. The current store and the protected key names are shared by the
 * whole process, so a test has to install its own store before it reads or writes.
 */
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>The game-wide preferences calls over the store put in place; the only tests of this assembly that touch it.</summary>
[Collection(LogSensitiveCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void EveryCallReachesTheStorePutInPlace()
    {
        var store = new PreferencesStore(folder.Path);
        PlayerPrefs.Use(store);
        Assert.Same(store, PlayerPrefs.Current);

        PlayerPrefs.SetString("name", "Ada");
        PlayerPrefs.SetInt("wins", 3);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetProtectedString("secret", "pw");

        // Read straight from the store, so the values must have arrived there; the next reads go
        // through PlayerPrefs to cover the way back.
        Assert.Equal(("Ada", 3, 0.25f, "pw"), (store.GetString("name"), store.GetInt("wins"), store.GetFloat("volume"), store.GetProtectedString("secret")));
        Assert.Equal(PreferenceKind.Protected, store.KindOf("secret"));
        Assert.Equal(("Ada", 3, 0.25f, "pw"), (PlayerPrefs.GetString("name"), PlayerPrefs.GetInt("wins"), PlayerPrefs.GetFloat("volume"), PlayerPrefs.GetProtectedString("secret")));
        // The key "none" was never set, so the caller's default comes back; without one, the
        // result is an empty string or zero.
        Assert.Equal(("d", 7, 1.5f, "p"), (PlayerPrefs.GetString("none", "d"), PlayerPrefs.GetInt("none", 7), PlayerPrefs.GetFloat("none", 1.5f), PlayerPrefs.GetProtectedString("none", "p")));
        Assert.Equal(("", 0, 0f, ""), (PlayerPrefs.GetString("none"), PlayerPrefs.GetInt("none"), PlayerPrefs.GetFloat("none"), PlayerPrefs.GetProtectedString("none")));
        Assert.True(PlayerPrefs.HasKey("wins"));
        Assert.False(File.Exists(store.FilePath), "writes wait for the save");

        Assert.True(PlayerPrefs.Save());
        // A second store on the same folder knows only what is in the file, so this proves that
        // Save wrote it.
        Assert.Equal(3, new PreferencesStore(folder.Path).GetInt("wins"));

        PlayerPrefs.DeleteKey("wins");
        Assert.False(store.HasKey("wins") || PlayerPrefs.HasKey("wins"));
        Assert.True(store.HasKey("name"));
        PlayerPrefs.DeleteAll();
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void KeysMarkedSecretBeforeOrAfterAStoreIsPutInPlaceAreSealedInIt()
    {
        // Marked before this test installs a store, so Use must apply the name to the store it is
        // given.
        PlayerPrefs.Protect(["prefs-test-early"]);
        var first = new PreferencesStore(Path.Combine(folder.Path, "first"));
        PlayerPrefs.Use(first);
        PlayerPrefs.SetString("prefs-test-early", "e");
        // Marked while the first store is in place, so the mark has to reach that store at once
        // for the next write to be sealed.
        PlayerPrefs.Protect(["prefs-test-late"]);
        PlayerPrefs.SetString("prefs-test-late", "l");
        var second = new PreferencesStore(Path.Combine(folder.Path, "second"));
        PlayerPrefs.Use(second);

        Assert.Equal(PreferenceKind.Protected, first.KindOf("prefs-test-early"));
        Assert.Equal(PreferenceKind.Protected, first.KindOf("prefs-test-late"));
        // The second store was never passed to Protect, so both names must have been remembered
        // and handed over by Use.
        Assert.True(second.IsProtectedKey("prefs-test-early") && second.IsProtectedKey("prefs-test-late"));
        Assert.False(second.IsProtectedKey("name"));
    }
}
