/*
 * Runs the benchmark named by the first argument and turns its outcome into the exit code.
 * Benchmarks that return a code pass it on, the others break out to the final 0, and a missing or
 * unknown name or a refused option gives 2.
 */
using EightBall.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "frame":
        return FrameBenchmark.Run(args);
    case "start":
        return StartBenchmark.Run(args);
    case "physics":
        PhysicsBenchmark.Run();
        break;
    case "break":
        BreakBenchmark.Run();
        break;
    case "rooms":
    {
        var instances = Option(args, "--instances");
        // An absent flag (null) passes, while 0, 9 or the -1 of an unreadable number is refused.
        if (instances is not (null or (> 0 and <= 8)))
        {
            Console.Error.WriteLine("usage: bench rooms [N] [--instances 1..8]");
            return 2;
        }
        // A count that is missing, unreadable or outside 1 to 1000 becomes 100, so "rooms
        // --instances 4" runs 100 rooms on 4 instances.
        return RoomsBenchmark.Run(args.Length > 1 && int.TryParse(args[1], out var rooms) && rooms is > 0 and <= 1000 ? rooms : 100, instances ?? 0);
    }
    case "rest":
    {
        // Null both without the flag and when nothing follows it; the Contains test below tells
        // the two apart.
        var store = args.SkipWhile(a => a != "--store").Skip(1).FirstOrDefault();
        if (args.Contains("--store") && store != "postgres")
        {
            Console.Error.WriteLine("usage: bench rest [--store postgres]");
            return 2;
        }
        return await RestBenchmark.RunAsync(onPostgres: store == "postgres");
    }
    case "aim":
        AimBenchmark.Run();
        break;
    case "selfplay":
        var matches = args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;
        SelfPlayBenchmark.Run(matches);
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | start | physics | rest [--store postgres] | aim | selfplay [MATCHES] | rooms [N] [--instances K]");
        return 2;
}
return 0;

// The number after a flag: null when the flag is absent, -1 when what follows it is no number.
static int? Option(string[] args, string flag)
{
    var at = Array.IndexOf(args, flag);
    if (at < 0) return null;
    return at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.NumberStyles.Integer,
        System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : -1;
}
