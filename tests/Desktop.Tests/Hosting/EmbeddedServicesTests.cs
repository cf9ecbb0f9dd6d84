/*
 * Checks that the backend services are started only when the configured address is local and
 * nothing answers there yet. StartIfNoneAnswers returns a disposable that keeps the services
 * running, or null when it started nothing. The main test holds the first result open while it
 * asks a second time and sends real HTTP requests.
 */
using System.Net;
using System.Net.Sockets;
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public class EmbeddedServicesTests
{
    [Fact]
    public async Task The_first_window_starts_the_services_on_the_settings_address_and_a_second_finds_them_running()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-embedded-" + Guid.NewGuid().ToString("N"));
        var address = "http://127.0.0.1:" + FreePort();
        try
        {
            using (var first = EmbeddedServices.StartIfNoneAnswers(address, folder))
            {
                Assert.NotNull(first);
                Assert.Null(EmbeddedServices.StartIfNoneAnswers(address, folder));
                using var http = new HttpClient();
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/health")).StatusCode);
                // Unauthorized, and not NotFound, shows that the wallet route is served and asks
                // for a signed-in caller.
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(address + "/wallets/balance")).StatusCode);
            }
            Assert.True(File.Exists(Path.Combine(folder, "services.db")));
        }
        finally
        {
            // Pooled SQLite connections can keep services.db open after the services are disposed,
            // which on some systems would stop the folder from being deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://api.example.com")]
    [InlineData("http://192.0.2.1:5080")]
    [InlineData("not a url")]
    public void A_backend_elsewhere_is_not_started_here(string address) =>
        Assert.Null(EmbeddedServices.StartIfNoneAnswers(address, Path.Combine(Path.GetTempPath(), "never-created-" + Guid.NewGuid().ToString("N"))));

    private static int FreePort()
    {
        // Port 0 asks the system for a free port, and disposing the listener on return lets the
        // services bind to it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
