using EightBall.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    private static Vector3 SpherePointAt(float u, float v)
    {
        var (vertices, _) = MeshBuilder.Sphere(48, 32);
        return vertices.OrderBy(p => Vector2.DistanceSquared(p.TextureCoordinate, new Vector2(u, v))).First().Position;
    }

    [Fact]
    public void The_middle_of_a_ball_texture_faces_the_camera_upright_and_not_mirrored()
    {
        var centre = SpherePointAt(0.5f, 0.5f);
        var rightOfCentre = SpherePointAt(0.5f + 1f / 48f, 0.5f);
        var top = SpherePointAt(0.5f, 0f);

        Assert.True(Vector3.Distance(centre, new Vector3(0, 0, -0.5f)) < 1e-4f, $"centre at {centre}");
        Assert.True(rightOfCentre.X > 0.01f, "texture u must grow to the viewer's right");
        Assert.True(top.Y > 0.49f, "the texture's top row must be at +y");
    }

    [Fact]
    public void The_sphere_has_unit_diameter_and_outward_normals()
    {
        var (vertices, indices) = MeshBuilder.Sphere();
        Assert.All(vertices, v =>
        {
            Assert.Equal(0.5f, v.Position.Length(), 4);
            Assert.Equal(1f, Vector3.Dot(v.Normal, Vector3.Normalize(v.Position)), 3);
        });
        Assert.All(indices, i => Assert.InRange(i, 0, vertices.Length - 1));
    }
}

public class SphereDetailTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(22f)]
    [InlineData(60f)]
    [InlineData(200f)]
    public void The_outline_stays_within_the_tolerance_of_a_circle_until_the_finest_mesh(float diameter)
    {
        var (segments, rings) = MeshBuilder.SphereDetail(diameter);
        var error = diameter / 2f * (1f - MathF.Cos(MathF.PI / segments));
        Assert.True(error <= MeshBuilder.OutlineTolerancePixels || segments == MeshBuilder.MaxSegments, $"{segments} segments stray {error} px");
        Assert.InRange(segments, MeshBuilder.MinSegments, MeshBuilder.MaxSegments);
        Assert.Equal(0, segments % 4);
        Assert.Equal(0, rings % 2);
        Assert.InRange(rings, segments / 2, segments);
    }

    [Fact]
    public void A_ball_of_twenty_two_pixels_needs_a_fraction_of_the_finest_mesh_and_a_bigger_one_more()
    {
        var (small, smallRings) = MeshBuilder.SphereDetail(22f);
        var (big, _) = MeshBuilder.SphereDetail(80f);
        Assert.True(small * smallRings * 2 < MeshBuilder.MaxSegments * 32 * 2 / 4, $"{small} x {smallRings}");
        Assert.True(big > small);
        Assert.Equal(MeshBuilder.MaxSegments, MeshBuilder.SphereDetail(100_000f).Segments);
        Assert.Equal(MeshBuilder.MinSegments, MeshBuilder.SphereDetail(0f).Segments);
    }
}
