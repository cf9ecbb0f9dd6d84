using EightBall.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "frame":
        return FrameBenchmark.Run(args);
    case "physics":
        PhysicsBenchmark.Run();
        break;
    case "break":
        BreakBenchmark.Run();
        break;
    case "rooms":
        return RoomsBenchmark.Run(args.Length > 1 && int.TryParse(args[1], out var rooms) && rooms is > 0 and <= 1000 ? rooms : 100);
    case "rest":
        await RestBenchmark.RunAsync();
        break;
    case "aim":
        AimBenchmark.Run();
        break;
    case "selfplay":
        var matches = args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;
        SelfPlayBenchmark.Run(matches);
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | physics | rest | aim | selfplay [MATCHES] | rooms [N]");
        return 2;
}
return 0;
