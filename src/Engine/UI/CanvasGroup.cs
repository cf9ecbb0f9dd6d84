using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// Fades, disables or lets the pointer through everything below it. Groups multiply down the
/// hierarchy until one ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component, IFadable
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When cleared, the pointer passes through the group's graphics to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When cleared, the selectables below are disabled (and drawn so).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups above this one from acting on it and its children.</summary>
    public bool IgnoreParentGroups { get; set; }

    public static float AlphaOf(GameObject obj) => Fold(obj, 1f, static (a, g) => a * g.Alpha);

    public static bool BlocksRaycastsAt(GameObject obj) => Fold(obj, 1f, static (a, g) => g.BlocksRaycasts ? a : 0f) > 0f;

    public static bool InteractableAt(GameObject obj) => Fold(obj, 1f, static (a, g) => g.Interactable ? a : 0f) > 0f;

    /// <summary>
    /// Folds the enabled groups acting on an object, itself first, up to the first that ignores its
    /// parents. Walks by index with a static step, so it allocates nothing: the host and the pointer ask every frame.
    /// </summary>
    private static float Fold(GameObject obj, float seed, Func<float, CanvasGroup, float> step)
    {
        var value = seed;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsAlive: true, Enabled: true } g) continue;
                value = step(value, g);
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return value;
    }
}
