using System.Numerics;

namespace EightBall.Engine.Rendering;

/// <summary>A polyline of a given width, its points in world space or in the object's local space.</summary>
public sealed class LineRenderer : Renderer, ITintable
{
    private Vector3[] positions = [];

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.05f;
    public float EndWidth { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Setting the colour sets both ends; reading it gives the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public float Width
    {
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public IReadOnlyList<Vector3> Positions => positions;

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points) => positions = points.ToArray();

    /// <summary>The points as kept, in world space or the object's, without a copy.</summary>
    public ReadOnlySpan<Vector3> PositionSpan => positions;

    /// <summary>The points in world space, whichever space they are kept in.</summary>
    public Vector3[] WorldPositions() =>
        UseWorldSpace ? (Vector3[])positions.Clone() : positions.Select(Transform.TransformPoint).ToArray();
}
