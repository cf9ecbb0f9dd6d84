/*
 * Runs the host in gallery mode and checks the pictures it leaves. Gallery.Shots supplies the
 * expected names, so a screen added there is covered without a change here. Pictures are compared
 * by a hash of their pixels, and a second test checks the refusal when the parent folder is
 * missing.
 */
using EightBall.Game.Scenes;
using StbImageSharp;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>`--gallery DIR` draws every screen state into DIR, one picture each, and exits.</summary>
public sealed class GalleryTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Folders of its own give the host no saved settings or data, so the pictures do not depend on
    /// who runs the test.
    /// </summary>
    private Dictionary<string, string> Environment() => new()
    {
        ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
        ["XDG_CACHE_HOME"] = Path.Combine(folder, "cache"),
    };

    [Fact]
    public void Every_screen_gets_its_own_picture()
    {
        // Only the parent is made, so the host has to create the pictures folder itself.
        Directory.CreateDirectory(folder);
        var pictures = Path.Combine(folder, "pictures");
        var host = HostProcess.Run(Environment(), "--gallery", pictures);

        Assert.True(host.ExitCode == 0, host.Output);
        var hashes = new Dictionary<string, string>();
        foreach (var shot in Gallery.Shots)
        {
            var path = Path.Combine(pictures, shot.Name + ".png");
            Assert.True(File.Exists(path), $"no picture of '{shot.Name}'\n{host.Output}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Hashes the decoded pixels and not the file, so equal pictures count as equal even if
            // their PNG bytes differ.
            hashes[shot.Name] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(image.Data));
        }
        // A screen that failed to show would repeat another's picture and lower this count. A name
        // used twice in Shots fails too, as the dictionary keeps one entry per name.
        Assert.Equal(Gallery.Shots.Count, hashes.Values.Distinct().Count());
    }

    [Fact]
    public void A_gallery_folder_whose_parent_is_missing_is_refused_with_a_message()
    {
        Directory.CreateDirectory(folder);
        var host = HostProcess.Run(Environment(), "--gallery", Path.Combine(folder, "missing", "pictures"));
        Assert.NotEqual(0, host.ExitCode);
        Assert.Contains("does not exist", host.Output);
        // The refusal has to leave the disk as it was, without even the missing parent.
        Assert.False(Directory.Exists(Path.Combine(folder, "missing")));
    }
}
