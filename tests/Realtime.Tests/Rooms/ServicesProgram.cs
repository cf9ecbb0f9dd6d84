/*
 * Runs the services in a child process and talks to them over HTTP. StartAsync chooses a port and
 * a data folder, launches the program and polls it through AnswersAsync, so a caller only receives
 * an instance that has already answered. RegisterAsync then yields sessions whose tokens authorise
 * the wallet and country calls. Kill ends the process but leaves its folder; DisposeAsync kills it
 * too, then releases the handles and deletes the folder.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// The local services as their own program, as a game window starts them: `dotnet EightBall.Services.dll`
/// on a free loopback port with a temp data folder, so a test can kill them as a crash would.
/// </summary>
public sealed class ServicesProgram : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;
    private readonly HttpClient http;

    private ServicesProgram(Process process, string folder, Uri address)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
        // The five-second timeout also bounds each health probe during start-up, so one hung
        // request cannot stall the polling loop.
        http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
    }

    public Uri Address { get; }

    /// <summary>The program with <paramref name="extraArgs"/> after its own settings.</summary>
    public static async Task<ServicesProgram> StartAsync(params string[] extraArgs)
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-services-program-" + Guid.NewGuid().ToString("N"));
        // Port 0 makes the system pick a free port, which is read back from the listener. The
        // listener must stop before the launch, or the child could not bind the same port.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var address = new Uri($"http://127.0.0.1:{port}");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Numbers are written in the invariant culture, so a fraction has a point, as in 0.5,
        // whatever the machine's locale.
        string[] arguments =
        [
            Path.Combine(AppContext.BaseDirectory, "EightBall.Services.dll"), "--urls", address.ToString().TrimEnd('/'),
            "--Backend:DataFolder=" + folder, "--Backend:LoginAttemptsPerMinute=1000",
            "--Rooms:ClientTimeoutSeconds=" + RoomService.ClientTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Rooms:KeepAliveSeconds=0.5",
            .. extraArgs,
        ];
        // ArgumentList passes each entry as one argument, so a temp path with spaces needs no
        // quoting.
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The output is read and thrown away because both streams are redirected: if nobody
        // drained them, a full pipe would block the child in the middle of a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var services = new ServicesProgram(process, folder, address);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!await services.AnswersAsync())
        {
            // Checked only after a failed probe. A child that has exited ends the wait at once
            // instead of using up the 60 seconds.
            if (process.HasExited || DateTime.UtcNow > until)
            {
                // The caller never gets this instance, so the process and folder are cleaned up
                // here before the throw.
                await services.DisposeAsync();
                throw new InvalidOperationException("The services' program did not start.");
            }
            await Task.Delay(50);
        }
        return services;
    }

    private async Task<bool> AnswersAsync()
    {
        // A refused connection throws HttpRequestException and a timeout TaskCanceledException;
        // both count as not answering yet.
        try { return (await http.GetAsync("/health")).IsSuccessStatusCode; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    /// <summary>A fresh account with the coins a new game account is given, and the country the services are to hold for it.</summary>
    public async Task<Session> RegisterAsync(string name) => await RegisterAsync(name, null);

    public async Task<Session> RegisterAsync(string name, string? country)
    {
        // The credit needs the session's token, so registration comes first. With a null country
        // no country request is sent.
        var session = await RegisterBareAsync(name);
        await AddCoinsAsync(session, 50);
        if (country is not null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Patch, "/users/me/country") { Content = JsonContent.Create(new { country }) };
            request.Headers.Authorization = new("Bearer", session.Token);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        return session;
    }

    private Task<Session> RegisterBareAsync(string name) => RoomService.RegisterBareAsync(http, name);

    public async Task AddCoinsAsync(Session session, long amount)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/wallets/add-balance")
        {
            Content = new StringContent($$"""{"amount":{{amount}}}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", session.Token);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    public async Task<long> BalanceAsync(Session session)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/wallets/balance");
        request.Headers.Authorization = new("Bearer", session.Token);
        using var reply = await http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    /// <summary>Ends the program at once, as a crash or a kill -9 would.</summary>
    public void Kill()
    {
        // Waiting for the exit means the process is gone when this returns. A test may call Kill
        // itself and still dispose later, as an exited process is not killed again.
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        process.Dispose();
        http.Dispose();
        // Deletion is best effort. A folder the program never created raises
        // DirectoryNotFoundException, which is an IOException and so is ignored too.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}
