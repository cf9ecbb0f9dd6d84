/*
 * Starts the services on a port the system picks, in a temporary folder of their own, and checks
 * that an unknown path gets 404.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace EightBall.Services.Tests.Hosting;

public class LocalServicesStartTests
{
    [Fact]
    public async Task The_services_start_on_a_free_loopback_port_and_answer_unknown_paths_with_404()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-services-start-" + Guid.NewGuid().ToString("N"));
        await using var app = LocalServices.Build(["--urls", "http://127.0.0.1:0"], folder);
        await app.StartAsync();
        // Port 0 asks for a free port, so the real address is known only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        var reply = await http.GetAsync("/no-such-route");
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        await app.StopAsync();
        // Pooled SQLite connections can keep the database file open, which would make deleting the
        // folder fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
