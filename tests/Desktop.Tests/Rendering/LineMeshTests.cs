/*
 * Checks the triangles LineMesh.Build makes from a list of points, a view direction, start and end
 * widths and start and end colours. The tests look along Z at lines lying flat in XY, so width
 * shows up as an offset within that plane. One overload fills a list; the other fills an array
 * passed by ref and returns how many vertices count.
 */
using EightBall.Desktop.Rendering;
using Microsoft.Xna.Framework.Graphics;
using GameColor = EightBall.Engine.Rendering.Color;
using Num = System.Numerics;

namespace EightBall.Desktop.Tests.Rendering;

public class LineMeshTests
{
    private static readonly Num.Vector3 Forward = Num.Vector3.UnitZ;

    [Fact]
    public void A_segment_becomes_a_band_of_its_width_across_the_view()
    {
        var output = new List<VertexPositionColor>();
        // The line runs along X, so the 0.5 width spreads over Y, 0.25 to either side, as two
        // triangles of three vertices.
        LineMesh.Build([new(0, 0, -3), new(4, 0, -3)], Forward, 0.5f, 0.5f, GameColor.White, GameColor.White, output);

        Assert.Equal(6, output.Count);
        Assert.Equal(0.25f, output.Max(v => v.Position.Y), 4);
        Assert.Equal(-0.25f, output.Min(v => v.Position.Y), 4);
        Assert.All(output, v => Assert.Equal(-3f, v.Position.Z, 4));
    }

    [Fact]
    public void A_feathered_band_fades_to_clear_over_one_pixel_centred_on_its_edge()
    {
        var buffer = Array.Empty<VertexPositionColor>();
        const float pixel = 0.1f;
        // Only the first count entries belong to the mesh, hence the slice. Three quads give 18
        // vertices: six solid in the core, and three solid plus three clear in each fringe.
        var count = LineMesh.Build([new(0, 0, -3), new(4, 3, -3)], Forward, 0.5f, 0.5f, GameColor.White, GameColor.White, ref buffer, pixel);
        var vertices = buffer[..count];

        Assert.Equal(18, count);
        // distance from the line through the origin along (4, 3)
        static float Off(VertexPositionColor v) => MathF.Abs(-0.6f * v.Position.X + 0.8f * v.Position.Y);
        var solid = vertices.Where(v => v.Color.A == 255).ToArray();
        var clear = vertices.Where(v => v.Color.A == 0).ToArray();
        Assert.Equal((12, 6), (solid.Length, clear.Length));
        Assert.All(solid, v => Assert.Equal(0.25f - pixel / 2, Off(v), 4));
        Assert.All(clear, v => Assert.Equal(0.25f + pixel / 2, Off(v), 4));
        // Only alpha drops to zero; keeping white here stops the fringe from darkening as colours
        // interpolate.
        Assert.All(clear, v => Assert.Equal((255, 255, 255), (v.Color.R, v.Color.G, v.Color.B)));
    }

    [Fact]
    public void Width_and_colour_change_from_start_to_end()
    {
        var output = new List<VertexPositionColor>();
        LineMesh.Build([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], Forward, 1f, 0f, GameColor.Red, GameColor.Blue, output);

        var atEnd = output.Where(v => v.Position.X > 1.99f).ToArray();
        Assert.All(atEnd, v => Assert.Equal(0f, v.Position.Y, 4));
        Assert.All(atEnd, v => Assert.Equal((byte)255, v.Color.B));
        var atStart = output.Where(v => v.Position.X < 0.01f).ToArray();
        Assert.Equal(0.5f, atStart.Max(v => v.Position.Y), 4);
        Assert.All(atStart, v => Assert.Equal((byte)255, v.Color.R));
    }

    /// <summary>
    /// One point makes no segment, and two equal points make one of zero length, which has no
    /// direction to widen across.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Too_few_or_coincident_points_draw_nothing(int count)
    {
        var output = new List<VertexPositionColor>();
        var points = Enumerable.Repeat(new Num.Vector3(1, 1, 0), count).ToArray();
        LineMesh.Build(points, Forward, 1f, 1f, GameColor.White, GameColor.White, output);
        Assert.Empty(output);
    }
}
