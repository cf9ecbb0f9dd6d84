using EightBall.Engine;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Game.Scenes;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// Draws every screen of the gallery in turn and saves each as NAME.png in the folder: a scene per
/// screen state, a few frames for it to settle, then the picture. The folder is made when its parent exists.
/// </summary>
internal sealed class GalleryRun
{
    private const string ScenePrefix = "gallery-";

    private readonly GameRuntime runtime;
    private readonly string folder;
    private int index;
    private int framesShown;

    private GalleryRun(GameRuntime runtime, string folder)
    {
        this.runtime = runtime;
        this.folder = folder;
    }

    public bool Failed { get; private set; }

    public static GalleryRun? Start(GameRuntime runtime, string folder)
    {
        var full = Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(full);
        if (!Directory.Exists(full))
        {
            if (parent is null || !Directory.Exists(parent))
            {
                Log.Error($"Host: cannot write the gallery into {full}: the folder {parent} does not exist.");
                return null;
            }
            Directory.CreateDirectory(full);
        }
        foreach (var shot in Gallery.Shots) runtime.Scenes.Register(ScenePrefix + shot.Name, shot.Build);
        var run = new GalleryRun(runtime, full);
        run.Open();
        return run;
    }

    /// <summary>Called after each drawn frame; false once every screen is saved.</summary>
    public bool AfterDraw(IScreenCapture capture)
    {
        var shot = Gallery.Shots[index];
        if (++framesShown < shot.Frames) return true;
        var path = Path.Combine(folder, shot.Name + ".png");
        if (capture.SaveAsPng(path)) Log.Info($"Host: gallery picture '{shot.Name}' saved to {path}");
        else Failed = true;
        if (++index >= Gallery.Shots.Count) return false;
        Open();
        return true;
    }

    private void Open()
    {
        framesShown = 0;
        runtime.Scenes.LoadScene(ScenePrefix + Gallery.Shots[index].Name);
    }
}
