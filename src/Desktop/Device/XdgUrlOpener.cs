using System.Diagnostics;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>
/// Opens links with the desktop's own handler (xdg-open). The link is passed as one argument of
/// an argument list, never through a shell, so nothing in it can become a command.
/// </summary>
public sealed class XdgUrlOpener(UrlPolicy policy, Func<ProcessStartInfo, Process?>? startProcess = null) : IUrlOpener
{
    public const string Opener = "xdg-open";

    private readonly Func<ProcessStartInfo, Process?> startProcess = startProcess ?? Process.Start;

    public bool OpenUrl(string url)
    {
        var refusal = policy.Check(url);
        if (refusal is not null)
        {
            Log.Error($"OpenUrl: refused '{UrlPolicy.ForLog(url)}': {refusal}.");
            return false;
        }
        try
        {
            using var process = startProcess(StartInfoFor(url));
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"OpenUrl: '{Opener}' could not be started: {e.Message}");
            return false;
        }
    }

    internal static ProcessStartInfo StartInfoFor(string url)
    {
        var info = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }
}
