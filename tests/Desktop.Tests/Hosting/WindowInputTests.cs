using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using EightBall.Desktop.TestScenes;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// Real X mouse and key events, sent with xdotool to the real window on a virtual display: quick
/// clicks on a button, and typing through the registration form with Tab and Shift+Tab.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    // other window tests open windows of the same title at the same place on a shared display
    private readonly VirtualDisplay display = VirtualDisplay.Private();
    private readonly string home = Directory.CreateTempSubdirectory("input-home-").FullName;
    private readonly BlockingCollection<string> lines = [];
    private readonly List<string> seen = [];
    private readonly Process host;

    public WindowInputTests()
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HostProcess.HostDll(), "--scene", InputCheckScene.Name, "--size", "1280x720" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" }) info.Environment[name] = Path.Combine(home, name);
        info.Environment["EIGHTBALL_APIBASEURL"] = HostProcess.PrivateServicesAddress();
        host = Process.Start(info)!;
        host.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        host.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
    }

    public void Dispose()
    {
        if (!host.HasExited) host.Kill(entireProcessTree: true);
        host.WaitForExit();
        host.Dispose();
        display.Dispose();
        Directory.Delete(home, recursive: true);
    }

    /// <summary>The first line of the host's output (from where the last wait stopped) that starts so.</summary>
    private string WaitFor(string start)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var left = until - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && !lines.IsCompleted,
                $"the window never wrote '{start}'; it wrote:\n{string.Join("\n", seen)}");
            if (!lines.TryTake(out var line, left)) continue;
            seen.Add(line);
            if (line.StartsWith(start, StringComparison.Ordinal)) return line;
        }
    }

    private void Xdotool(params string[] args)
    {
        var (code, output) = RunXdotool(args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>A step that needs the window mapped and ready for the focus: tried again while the window system refuses it.</summary>
    private void XdotoolOnTheWindow(params string[] args)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var (code, output) = RunXdotool(args);
            if (code == 0) return;
            Assert.True(DateTime.UtcNow < until && output.Contains("BadMatch", StringComparison.Ordinal), $"xdotool {string.Join(' ', args)} failed: {output}");
        }
    }

    private (int Code, string Output) RunXdotool(string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display.Name;
        foreach (var a in args) info.ArgumentList.Add(a);
        using var tool = Process.Start(info)!;
        var output = tool.StandardOutput.ReadToEnd() + tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        return (tool.ExitCode, output);
    }

    /// <summary>A canvas point (1920 x 1080, y up) of the 1280 x 720 window, as window pixels.</summary>
    private static string[] Pixel(string canvasPoint)
    {
        var parts = canvasPoint.Split(',');
        var x = float.Parse(parts[0], CultureInfo.InvariantCulture) * 720f / 1080f;
        var y = (1080f - float.Parse(parts[1], CultureInfo.InvariantCulture)) * 720f / 1080f;
        return [((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture)];
    }

    [Fact]
    public void Quick_clicks_count_on_a_button_and_tab_and_shift_tab_move_between_the_registration_fields()
    {
        var ready = WaitFor(InputCheckScene.Prefix + "ready ").Split(' ');
        var email = Pixel(ready[3]);
        var button = Pixel(ready[5]);
        // a window found before it is mapped cannot take the focus: wait until it is viewable
        string[] window = ["search", "--sync", "--onlyvisible", "--name", "8 Ball Pool", "windowfocus", "--sync"];

        // six clicks whose press and release the window gets within one frame
        for (var i = 0; i < 6; i++) XdotoolOnTheWindow([.. window, "mousemove", "--window", "%1", button[0], button[1], "click", "1"]);
        for (var i = 1; i <= 6; i++) WaitFor(InputCheckScene.Prefix + "click " + i.ToString(CultureInfo.InvariantCulture));

        XdotoolOnTheWindow([.. window, "mousemove", "--window", "%1", email[0], email[1], "click", "1"]);
        Xdotool("type", "ama@example.com");
        Xdotool("key", "--delay", "0", "Tab");
        Xdotool("type", "secret1");
        Xdotool("key", "--delay", "0", "Tab");
        Xdotool("type", "Ama");
        WaitFor(InputCheckScene.Prefix + "fields ama@example.com|secret1|Ama");
        Xdotool("key", "--delay", "0", "shift+Tab");
        Xdotool("type", "x");
        WaitFor(InputCheckScene.Prefix + "fields ama@example.com|secret1x|Ama");
    }
}
