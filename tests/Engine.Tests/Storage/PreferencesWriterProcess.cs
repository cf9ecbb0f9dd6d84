using EightBall.Engine.Logging;
using EightBall.Engine.Storage;

namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// The test assembly's entry point: run as "preferences-writer FOLDER ID COUNT" it is a second
/// window's store, writing its own numbered record COUNT times and saying "wrote N" after each;
/// run as "preferences-set FOLDER KEY N" it opens the store, sets one integer and says whether
/// the flush "saved" it (for a store run as another user).
/// </summary>
public static class PreferencesWriterProcess
{
    public const string Command = "preferences-writer";
    public const string SetCommand = "preferences-set";

    public static int Main(string[] args)
    {
        if (args is [Command, var folder, var id, var count]) return Write(folder, id, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
        if (args is [SetCommand, var where, var key, var value])
        {
            var store = new PreferencesStore(where);
            store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
            Console.WriteLine(store.Flush() ? "saved" : "not saved");
            return 0;
        }
        Console.Error.WriteLine("This assembly holds tests: run it with the test runner.");
        return 2;
    }

    /// <summary>The record writer <paramref name="id"/> stores on its write number <paramref name="n"/>: big enough to take a while to write.</summary>
    public static string Payload(string id, int n) => string.Concat(Enumerable.Repeat($"{id}:{n};", 4000));

    private static int Write(string folder, string id, int count)
    {
        Log.MuteConsole();
        var store = new PreferencesStore(folder);
        for (var n = 1; n <= count; n++)
        {
            store.SetString("writer", id);
            store.SetInt("counter", n);
            store.SetString("payload", Payload(id, n));
            if (!store.Flush())
            {
                Console.WriteLine($"failed {n}");
                return 1;
            }
            Console.WriteLine($"wrote {n}");
        }
        return 0;
    }
}
