using System.Diagnostics;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// Runs the built desktop host as its own process, under a virtual X display (xvfb-run) when
/// the test has no display of its own and names none for the host (a "DISPLAY" entry in the
/// environment is the host's display; an empty one leaves the host without any). The host gets
/// its own temp config, data and cache folders unless the environment names them.
/// </summary>
public static class HostProcess
{
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(params string[] hostArgs) => Run(new Dictionary<string, string>(), hostArgs);

    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] hostArgs)
    {
        var dll = HostDll();
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var home = environment.ContainsKey("XDG_CONFIG_HOME") ? null : Directory.CreateTempSubdirectory("host-home-").FullName;
        if (home is not null)
            foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" }) info.Environment[name] = Path.Combine(home, name);
        // each host its own services' port: host runs in parallel, and other programs on the machine, keep out of each other's way
        info.Environment["EIGHTBALL_APIBASEURL"] = PrivateServicesAddress();
        foreach (var (name, value) in environment) info.Environment[name] = value;
        if (environment.TryGetValue("DISPLAY", out var display) && display.Length == 0)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (!environment.ContainsKey("DISPLAY") && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            info.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) info.ArgumentList.Add(a);
        }
        else info.FileName = "dotnet";
        info.ArgumentList.Add(dll);
        foreach (var a in hostArgs) info.ArgumentList.Add(a);

        try
        {
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("The host did not exit.");
            }
            var output = stdout.Result + stderr.Result;
            StopServicesStartedIn(output);
            return new Result(process.ExitCode, output);
        }
        finally
        {
            if (home is not null) Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// A window started the services as their own program and said so with its process id: the test
    /// ends that program (which would otherwise wait for its idle time) before removing its folders.
    /// </summary>
    public static void StopServicesStartedIn(string output)
    {
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(output, @"as their own program \(process (\d+)"))
        {
            try
            {
                using var services = Process.GetProcessById(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                services.Kill();
                services.WaitForExit(TimeSpan.FromSeconds(10));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }
    }

    /// <summary>A loopback address on a port free at this moment, for one host's local services.</summary>
    public static string PrivateServicesAddress()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    /// <summary>The host built beside this test, in the same configuration.</summary>
    public static string HostDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Debug";
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "EightBall.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException("The solution folder was not found.");
        var dll = Path.Combine(root.FullName, "src", "Desktop", "bin", configuration, "net10.0", "EightBall.Desktop.dll");
        return File.Exists(dll) ? dll : Path.Combine(AppContext.BaseDirectory, "EightBall.Desktop.dll");
    }
}
