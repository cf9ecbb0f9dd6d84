using EightBall.Engine.Rendering;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// The one place where the game's coordinates meet the graphics device. The game is left-handed
/// (x right, y up, z away from the viewer) and so are the device's clip coordinates, so the
/// projection maps view-space z straight to depth: no other code flips an axis.
/// </summary>
public static class CameraMatrices
{
    /// <summary>World to camera space: the inverse of the camera's rotation and position (no scale).</summary>
    public static Matrix View(Camera camera) => ToXna(ViewNumerics(camera));

    public static System.Numerics.Matrix4x4 ViewNumerics(Camera camera)
    {
        var world = System.Numerics.Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) *
                    System.Numerics.Matrix4x4.CreateTranslation(camera.Transform.Position);
        System.Numerics.Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>Orthographic: half height = orthographic size; near..far clip becomes depth 0..1.</summary>
    public static Matrix Projection(Camera camera) => ToXna(ProjectionNumerics(camera));

    public static System.Numerics.Matrix4x4 ProjectionNumerics(Camera camera)
    {
        var halfH = Math.Max(1e-4f, camera.OrthographicSize);
        var halfW = halfH * camera.Aspect;
        var depth = camera.FarClip - camera.NearClip;
        if (Math.Abs(depth) < 1e-4f) depth = 1e-4f;
        return new System.Numerics.Matrix4x4(
            1f / halfW, 0, 0, 0,
            0, 1f / halfH, 0, 0,
            0, 0, 1f / depth, 0,
            0, 0, -camera.NearClip / depth, 1);
    }

    /// <summary>Same layout (row vectors, M11..M44): only the type changes.</summary>
    public static Matrix ToXna(System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Vector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
