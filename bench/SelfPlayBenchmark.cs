/*
 * Times a batch of self-played matches and prints a summary. Run hands the matches to SelfPlay.Run
 * with a fresh temporary folder, lists the unfinished ones, then prints medians of shots and
 * simulated time beside the wall time per match. The folder is removed even when the run throws.
 */
using System.Diagnostics;
using System.Globalization;
using EightBall.Game.Autoplay;

namespace EightBall.Bench;

/// <summary>
/// Whole one-device matches of the two simple players, headless, through the pointer as a person
/// plays, one new rack after another. Prints each match, then the summary as the last line.
/// </summary>
public static class SelfPlayBenchmark
{
    private const double MaxSimulatedSeconds = 3600;

    public static void Run(int matches)
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-bench-selfplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var watch = Stopwatch.StartNew();
            // The seed is fixed, so runs start alike and their timings can be compared. The time
            // limit grows with the count: 10 matches give 36,000 simulated seconds.
            var result = SelfPlay.Run(matches, seed: 1, folder, MaxSimulatedSeconds * matches, Console.WriteLine);
            watch.Stop();
            var played = result.Matches;
            var finished = played.Count(m => m.Finished);
            foreach (var m in played.Where(m => !m.Finished))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"match {m.Number}: unfinished after {m.Shots} shots"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"selfplay: {finished}/{matches} finished, median {Median(played.Select(m => (double)m.Shots)):F0} shots, median {Median(played.Select(m => m.SimulatedSeconds)):F0} s simulated, {watch.Elapsed.TotalMilliseconds / Math.Max(1, matches):F0} ms wall per match"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        var mid = sorted.Length / 2;
        // An even count averages the two middle values: 10, 20, 30, 40 has mid 2 and gives (20 +
        // 30) / 2 = 25.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
