using EightBall.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "frame":
        FrameBenchmark.Run();
        break;
    case "physics":
        PhysicsBenchmark.Run();
        break;
    case "rest":
        await RestBenchmark.RunAsync();
        break;
    case "aim":
        AimBenchmark.Run();
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | physics | rest | aim");
        return 2;
}
return 0;
