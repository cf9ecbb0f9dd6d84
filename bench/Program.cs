using EightBall.Bench;

var which = args.Length > 0 ? args[0] : "";
switch (which)
{
    case "frame":
        return FrameBenchmark.Run(args);
    case "physics":
        PhysicsBenchmark.Run();
        break;
    default:
        Console.Error.WriteLine("usage: bench frame | physics");
        return 2;
}
return 0;
