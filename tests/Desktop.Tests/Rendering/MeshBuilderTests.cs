/*
 * Checks the ball's geometry at three levels: the sphere mesh and its texture mapping, the choice
 * of mesh detail from the diameter in pixels, and the thin band that softens the outline. The
 * sphere tests read vertices straight from MeshBuilder.Sphere. The detail tests recompute the
 * outline's error from the segment count they get. The band test uses the finest sphere as its
 * reference, so the band's texture coordinates must follow the same mapping as the mesh.
 */
using EightBall.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    private static Vector3 SpherePointAt(float u, float v)
    {
        // Finds the vertex whose texture coordinate lies nearest to (u, v). With 48 segments one
        // column is 1/48 of u, so callers can step to a neighbour by that amount.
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
        // A polygon of n sides strays furthest from its circle at the middle of a side, by r(1 -
        // cos(pi / n)). With a diameter of 22 and 24 segments that would be 11 x 0.00856, about
        // 0.09 pixels.
        var error = diameter / 2f * (1f - MathF.Cos(MathF.PI / segments));
        // Once the segment count has reached its maximum the error may exceed the tolerance, as
        // the mesh can get no finer.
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
        // Segments x rings x 2 counts the triangles, so the small ball must use less than a
        // quarter of those in a finest mesh of 32 rings.
        Assert.True(small * smallRings * 2 < MeshBuilder.MaxSegments * 32 * 2 / 4, $"{small} x {smallRings}");
        Assert.True(big > small);
        // Both ends are clamped: a huge diameter stops at the maximum, and a diameter of zero
        // still gives the minimum mesh.
        Assert.Equal(MeshBuilder.MaxSegments, MeshBuilder.SphereDetail(100_000f).Segments);
        Assert.Equal(MeshBuilder.MinSegments, MeshBuilder.SphereDetail(0f).Segments);
    }
}

public class SphereRimTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_band_rings_the_outline_one_pixel_wide_with_the_spheres_own_texture_there(float turnDegrees)
    {
        const float diameter = 22f;
        // Turn, scale and move apply in that order. The tilt makes the band's texture coordinates
        // depend on the ball's orientation, not just on the view.
        var world = System.Numerics.Matrix4x4.CreateFromYawPitchRoll(turnDegrees * MathF.PI / 180f, 0.3f, 0.1f)
                    * System.Numerics.Matrix4x4.CreateScale(0.44f) * System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        var into = new SphereRim.Vertex[SphereRim.Segments * 6];
        var n = SphereRim.Build(world, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY, diameter, Color.White, into);
        Assert.Equal(SphereRim.Segments * 6, n);

        var (sphere, _) = MeshBuilder.Sphere(MeshBuilder.MaxSegments, 32);
        foreach (var v in into)
        {
            var p = new System.Numerics.Vector3(v.Position.X, v.Position.Y, v.Position.Z);
            // Taking the translation off leaves the offset from the ball's centre. The view runs
            // along z, so the whole band must lie in the plane z = 0.
            var onScreen = System.Numerics.Vector3.Transform(p, world) - new System.Numerics.Vector3(1, 2, 3);
            Assert.Equal(0f, onScreen.Z, 3);
            // The mesh has a diameter of 1, so 0.44 world units span 22 pixels. The band's edges
            // then lie near radius 10.5 and 11.5.
            var pixels = onScreen.Length() / 0.44f * diameter;
            Assert.InRange(pixels, diameter / 2f - 0.51f, diameter / 2f + 0.51f);
            // The inner edge is opaque and the outer one transparent, which fades the outline over
            // one pixel.
            Assert.Equal(pixels < diameter / 2f ? 255 : 0, v.Color.A);
            var nearest = sphere.OrderBy(s => Vector3.DistanceSquared(s.Normal, v.Normal)).First();
            // u wraps round, so a difference of 0.98 is really 0.02. Near the poles neighbouring
            // vertices have widely different u, so u is not compared there.
            var du = MathF.Abs(nearest.TextureCoordinate.X - v.TextureCoordinate.X) % 1f;
            Assert.True(MathF.Min(du, 1f - du) < 0.03f || nearest.TextureCoordinate.Y is < 0.05f or > 0.95f, $"u {v.TextureCoordinate.X} against {nearest.TextureCoordinate.X}");
            Assert.InRange(v.TextureCoordinate.Y - nearest.TextureCoordinate.Y, -0.03f, 0.03f);
        }
        // A jump of more than half the texture between neighbouring vertices would squeeze the
        // picture backwards into one triangle at the seam.
        for (var i = 1; i < n; i++) Assert.True(MathF.Abs(into[i].TextureCoordinate.X - into[i - 1].TextureCoordinate.X) < 0.5f);
    }

    [Fact]
    public void A_sphere_of_two_pixels_or_less_gets_no_band()
    {
        var into = new SphereRim.Vertex[SphereRim.Segments * 6];
        Assert.Equal(0, SphereRim.Build(System.Numerics.Matrix4x4.Identity, System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY, 2f, Color.White, into));
        Assert.Equal(1f, SphereRim.InnerScale(2f));
        // For 22 pixels the sphere shrinks to 21/22, radius 10.5, which meets the band's inner
        // edge. At 2 pixels there is no band, so the scale stays 1.
        Assert.Equal(1f - 1f / 22f, SphereRim.InnerScale(22f), 5);
    }
}
