/*
 * Checks that sharing on the desktop saves a copy of the picture, records its path in
 * LastSavedPath and logs that path. The sheet takes its clock as a delegate, so the test fixes the
 * time of each share, and the files live in a temporary folder that Dispose removes.
 */
using EightBall.Desktop.Device;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Tests.Device;

public sealed class DesktopShareSheetTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "share-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The missing-image test does not make the folder itself, so it may not exist here.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Sharing_keeps_a_copy_of_the_image_under_its_own_name_and_says_where()
    {
        Directory.CreateDirectory(folder);
        var image = Path.Combine(folder, "sharedImage.png");
        File.WriteAllBytes(image, [1, 2, 3]);
        // The queue holds one time per share, a second apart; a third read of the clock would
        // throw on the empty queue.
        var times = new Queue<DateTime>([new DateTime(2026, 12, 27, 17, 0, 0), new DateTime(2026, 12, 27, 17, 0, 1)]);
        var sheet = new DesktopShareSheet(Path.Combine(folder, "out"), () => times.Dequeue());
        using var log = new LogCapture();

        sheet.Share("This is my score", "Share your score with friends", image);
        var first = sheet.LastSavedPath!;
        // Overwriting the source between the shares proves that the first saved file is
        // independent of it, since that file must still hold 1, 2, 3.
        File.WriteAllBytes(image, [4, 5]);
        sheet.Share("This is my score", "Share your score with friends", image);

        Assert.NotEqual(first, sheet.LastSavedPath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4, 5], File.ReadAllBytes(sheet.LastSavedPath!));
        Assert.True(log.Contains(sheet.LastSavedPath!));
    }

    [Fact]
    public void Sharing_a_missing_image_throws_for_the_caller_to_log() =>
        Assert.Throws<FileNotFoundException>(() =>
            new DesktopShareSheet(folder).Share("s", "t", Path.Combine(folder, "missing.png")));
}
