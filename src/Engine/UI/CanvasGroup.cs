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
        foreach (var g in GroupsAbove(obj))
            a *= g.Alpha;
        return a;
    }

    public static bool BlocksRaycastsAt(GameObject obj) => GroupsAbove(obj).All(g => g.BlocksRaycasts);

    public static bool InteractableAt(GameObject obj) => GroupsAbove(obj).All(g => g.Interactable);

    /// <summary>The enabled groups acting on an object, itself first, up to the first that ignores its parents.</summary>
    private static IEnumerable<CanvasGroup> GroupsAbove(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var groups = t.GameObject.GetComponents<CanvasGroup>();
            var stop = false;
            foreach (var g in groups)
            {
                if (!g.Enabled) continue;
                yield return g;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) yield break;
        }
    }
}
