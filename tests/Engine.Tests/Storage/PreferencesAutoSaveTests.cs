/*
 * Checks that a PreferencesStore built with a save interval writes its changes by itself. The test
 * makes changes, waits through Eventually until the store is no longer dirty, then opens a second
 * store on the folder to see what the file really holds. It does this twice, to show that saving
 * goes on after the first write.
 */
using System.Diagnostics;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>A store that saves on its own gets changes to the file without a flush, with nothing lost between writes.</summary>
public sealed class PreferencesAutoSaveTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Polls every 10 ms, since the save happens at a time the test does not control. The 30 second
    /// limit is only for failure; a normal run returns as soon as the condition holds.
    /// </summary>
    private static void Eventually(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail(what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Changes_reach_the_file_without_a_flush_and_later_ones_follow()
    {
        var store = new PreferencesStore(folder.Path, TimeSpan.FromMilliseconds(20));
        // Two hundred quick changes to one key may be spread over several saves, but the file must
        // end with the last one, 199.
        for (var i = 0; i < 200; i++) store.SetInt("volume", i);
        store.SetString("name", "first");

        Eventually(() => !store.IsDirty, "the first changes were not saved");
        var reader = new PreferencesStore(folder.Path);
        Assert.Equal((199, "first"), (reader.GetInt("volume"), reader.GetString("name")));

        store.SetString("name", "second");
        store.DeleteKey("volume");
        Eventually(() => !store.IsDirty, "the later changes were not saved");
        reader = new PreferencesStore(folder.Path);
        Assert.Equal(("second", false), (reader.GetString("name"), reader.HasKey("volume")));
    }
}
