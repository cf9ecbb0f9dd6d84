using EightBall.Engine.Logging;
using EightBall.Engine.Device;

namespace EightBall.Desktop.Device;

/// <summary>
/// A desktop has no share sheet: the image is kept in the user's pictures folder under a name of
/// its own (so a later share does not overwrite it) and the log says where it is.
/// </summary>
public sealed class DesktopShareSheet(string? folder = null, Func<DateTime>? now = null) : IShareSheet
{
    private readonly Func<DateTime> now = now ?? (() => DateTime.Now);

    public string Folder { get; } = folder ?? DefaultFolder();

    public string? LastSavedPath { get; private set; }

    public void Share(string subject, string text, string imageFilePath)
    {
        if (!File.Exists(imageFilePath)) throw new FileNotFoundException("There is no image to share.", imageFilePath);
        Directory.CreateDirectory(Folder);
        var target = Path.Combine(Folder, $"EightBall-{now():yyyyMMdd-HHmmss-fff}{Path.GetExtension(imageFilePath)}");
        File.Copy(imageFilePath, target, overwrite: true);
        LastSavedPath = target;
        Log.Info($"Share: \"{subject}\" saved to {target} ({text})");
    }

    private static string DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return Path.Combine(string.IsNullOrEmpty(pictures) ? Path.Combine(home, "Pictures") : pictures, "EightBall");
    }
}
