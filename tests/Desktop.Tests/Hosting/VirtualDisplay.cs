using System.Diagnostics;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// An X display for hosts a test starts itself: the test's own when it has one, else a virtual
/// one (Xvfb) started for the test class and stopped after it.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay() : this(@private: false) { }

    /// <summary>A display of its own even when the test has one: for a test whose input events must
    /// reach only its own window, while other tests open windows on the shared display.</summary>
    public static VirtualDisplay Private() => new(@private: true);

    private VirtualDisplay(bool @private)
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!@private && !string.IsNullOrEmpty(own))
        {
            Name = own;
            return;
        }
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start.");
        Name = ":" + number.Trim();
    }

    /// <summary>The value of DISPLAY for a host on this display.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (server is null) return;
        if (!server.HasExited) server.Kill();
        server.WaitForExit();
        server.Dispose();
    }
}
