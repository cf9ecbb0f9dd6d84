using EightBall.Engine.Scenes;

namespace EightBall.Engine.Rendering;

/// <summary>
/// Something the host draws for an active object. Renderers draw back to front by sorting layer,
/// then order in layer, then distance along the camera's view (+z is farther).
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Layers in drawing order; a renderer names one of them.</summary>
    public static readonly string[] SortingLayers = ["Background", "Default", "Table", "Balls", "Aim", "Foreground"];

    public string SortingLayer { get; set; } = "Default";
    public int SortingOrder { get; set; }

    /// <summary>Drawn only when set and the component is active and enabled.</summary>
    public bool Visible { get; set; } = true;

    public int SortingLayerIndex
    {
        get
        {
            var i = Array.IndexOf(SortingLayers, SortingLayer);
            return i < 0 ? 1 : i;
        }
    }
}
