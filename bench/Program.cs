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
    case "rooms":
        return RoomsBenchmark.Run(args.Length > 1 && int.TryParse(args[1], out var rooms) && rooms is > 0 and <= 1000 ? rooms : 100);
    case "rest":
        await RestBenchmark.RunAsync();
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | physics | rest | rooms [N]");
        return 2;
}
return 0;
