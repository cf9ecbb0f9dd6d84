using EightBall.Services;
using EightBall.Services.Backend.Store;

// The local services on their own: `dotnet run --project src/Services -- --urls http://127.0.0.1:5080`.
WebApplication app;
try
{
    app = LocalServices.Build(args);
}
catch (Exception e) when (e is ServicesDatabaseException or EngineUnreachableException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
await app.RunAsync();
return 0;
