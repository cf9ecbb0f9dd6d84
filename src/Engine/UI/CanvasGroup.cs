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

    public static float AlphaOf(GameObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not CanvasGroup { IsAlive: true, Enabled: true } g) continue;
                a *= g.Alpha;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return a;
    }

    public static bool BlocksRaycastsAt(GameObject obj) => AllAbove(obj, blocks: true);

    public static bool InteractableAt(GameObject obj) => AllAbove(obj, blocks: false);

    /// <summary>
    /// Whether every enabled group acting on an object (itself first, up to the first that ignores
    /// its parents) blocks raycasts, or is interactable. Walks without allocating: the pointer asks each frame.
    /// </summary>
    private static bool AllAbove(GameObject obj, bool blocks)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is not CanvasGroup { IsAlive: true, Enabled: true } g) continue;
                if (!(blocks ? g.BlocksRaycasts : g.Interactable)) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }
}
