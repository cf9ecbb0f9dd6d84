using EightBall.Services;

// The local services on their own: `dotnet run --project src/Services -- --urls http://127.0.0.1:5080`.
var app = LocalServices.Build(args);
await app.RunAsync();
