using System.Collections;
using System.Numerics;
using EightBall.Engine.Device;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;

namespace EightBall.Game.Autoplay;

/// <summary>
/// What the autoplay drivers share to go through the screens as a person would: the finger (taps
/// through the pointer input, checked to land on the button), the keys, waiting for a screen with
/// a time-out, reading what is shown, saving a picture of the screen, and giving up with a reason.
/// </summary>
public abstract class ScreenDriver : Component
{
    /// <summary>Longest wait for one step of the services or of a screen (an answer to a tap included).</summary>
    public const double StepTimeoutSeconds = 60;

    public int seed;
    public Action<string>? report;
    public Action? finished;

    /// <summary>Why the run stopped early, or none.</summary>
    public string? Failure { get; private set; }

    /// <summary>The pointer and the keys the screens read; found when the driver starts.</summary>
    protected InputState? input;

    protected static GameManager Gm => GameManager.Instance;

    /// <summary>A driver of that type on an object of its own, not yet in a scene.</summary>
    protected static T Create<T>(string objectName, int seed, Action<string>? report, Action? finished) where T : ScreenDriver, new()
    {
        var driver = new GameObject(objectName).AddComponent<T>();
        driver.seed = seed;
        driver.report = report;
        driver.finished = finished;
        return driver;
    }

    protected override void Start()
    {
        input = Runtime.FindSystem<InputState>();
        StartCoroutine(Run());
    }

    /// <summary>The driver's whole run, started with the component.</summary>
    protected abstract IEnumerator Run();

    /// <summary>What the driver does once it has given up (after <see cref="Failure"/> is set and logged).</summary>
    protected abstract void Stopped();

    /// <summary>A picture to take when a tap cannot be made or does nothing; none by default.</summary>
    protected virtual IEnumerator Stuck()
    {
        yield break;
    }

    /// <summary>Gives up the run (once): the reason is kept and logged.</summary>
    protected void Stop(string why)
    {
        if (Failure is not null) return;
        Failure = why;
        Log.Error("autoplay: " + why + "; the run ends.");
        Stopped();
    }

    // ---- waiting ----

    /// <summary>Waits for the condition; past the time-out the run stops with <paramref name="failure"/>.</summary>
    protected IEnumerator Until(Func<bool> condition, string failure, double seconds = StepTimeoutSeconds)
    {
        var until = Time.TimeSinceStart + seconds;
        while (!condition())
        {
            if (Time.TimeSinceStart > until)
            {
                Stop(failure);
                yield break;
            }
            yield return null;
        }
    }

    // ---- what the player sees ----

    protected bool InMenu() =>
        Runtime.Scenes.ActiveScene.Name == MenuSceneBuilder.SceneName && Runtime.FindObjectOfType<InitMenuScript>() is { IsAlive: true };

    protected static bool Shown(GameObject? obj) => obj is { IsAlive: true, ActiveInHierarchy: true };

    /// <summary>Saves the screen as it was last drawn: whether it was saved, or null without a screen to save.</summary>
    protected bool? SaveScreen(string path) => Runtime.Services.Find<IScreenCapture>()?.SaveAsPng(path);

    // ---- the finger and the keys ----

    /// <summary>Taps the button of that name under <paramref name="root"/> (hidden ones too), then waits for what the tap should do.</summary>
    protected IEnumerator TapButton(GameObject? root, string name, Func<bool> happened)
    {
        var button = root?.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == name);
        yield return Tap(button?.GameObject, happened);
    }

    /// <summary>
    /// Taps the middle of an object through the pointer once the pointer would land on it (nothing
    /// covering it), then waits for what the tap should do.
    /// </summary>
    protected IEnumerator Tap(GameObject? target, Func<bool> happened)
    {
        if (target is null)
        {
            Stop("a button to tap is missing");
            yield break;
        }
        var events = Runtime.FindSystem<EventSystem>();
        var until = Time.TimeSinceStart + StepTimeoutSeconds;
        GameObject? over = null;
        while (!target.ActiveInHierarchy || !Covers(target, over = events?.Raycast(RectTransform.Of(target).GetCanvasRect().Center)))
        {
            if (Time.TimeSinceStart > until)
            {
                yield return Stuck();
                Stop($"'{target.Name}' cannot be tapped (the pointer lands on '{over?.Name ?? "nothing"}')");
                yield break;
            }
            yield return null;
        }
        yield return Click(RectTransform.Of(target).GetCanvasRect().Center);
        until = Time.TimeSinceStart + StepTimeoutSeconds;
        while (!happened())
        {
            if (Time.TimeSinceStart > until)
            {
                yield return Stuck();
                Stop($"tapping '{target.Name}' did nothing");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Whether the object the pointer lands on is the target or part of it.</summary>
    protected static bool Covers(GameObject target, GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.GameObject == target) return true;
        return false;
    }

    /// <summary>The pointer goes down at a point of the canvas for a frame and comes up there for the next.</summary>
    protected IEnumerator Click(Vector2 at)
    {
        yield return Press(at, true);
        yield return Press(at, false);
    }

    private IEnumerator Press(Vector2 at, bool pressed)
    {
        input?.SetPointer(at, pressed);
        yield return null;
    }

    /// <summary>Taps a field and types the text into it, as the keyboard would.</summary>
    protected IEnumerator Type(InputField? field, string text)
    {
        if (Failure is not null) yield break;
        if (field is null)
        {
            Stop("a field to type into is missing");
            yield break;
        }
        yield return Tap(field.GameObject, () => field.IsFocused);
        if (Failure is not null) yield break;
        input?.AddText(text);
        var until = Time.TimeSinceStart + 2.0;
        while (field.Text != text && Time.TimeSinceStart < until) yield return null;
        if (field.Text != text) Stop($"typing into '{field.GameObject.Name}' did not take");
    }
}
