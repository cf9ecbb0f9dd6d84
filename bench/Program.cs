using EightBall.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "frame":
        return FrameBenchmark.Run(args);
    case "physics":
        PhysicsBenchmark.Run();
        break;
    case "aim":
        AimBenchmark.Run();
        break;
    case "selfplay":
        var matches = args.Length > 1 && int.TryParse(args[1], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 20;
        SelfPlayBenchmark.Run(matches);
        break;
    case "rest":
        await RestBenchmark.RunAsync();
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | physics | rest | aim | selfplay [MATCHES]");
        return 2;
}
return 0;
