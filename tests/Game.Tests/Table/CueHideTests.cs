using EightBall.Engine.Rendering;
using EightBall.Game.Scenes;

namespace EightBall.Game.Tests.Table;

/// <summary>The patch that hides the cue's butt left of the table, under the power bar.</summary>
public sealed class CueHideTests
{
    [Fact]
    public void Left_of_the_frame_a_patch_in_the_background_colour_lies_over_the_cue_up_to_the_frame_edge()
    {
        using var table = new TableScene();
        var hide = table.Runtime.Find("CueHide")!;
        var patch = hide.GetComponent<SpriteRenderer>()!;
        var camera = Camera.Main(table.Runtime)!;
        Assert.Equal(camera.BackgroundColor with { A = 1f }, patch.Color);
        Assert.Equal("Foreground", patch.SortingLayer);
        var frame = table.Runtime.Find("Frame")!;
        var frameLeft = frame.Transform.Position.X - TableArt.Frame.WorldSize.X * TableArt.Frame.Pivot.X;
        var right = hide.Transform.Position.X + hide.Transform.LocalScale.X / 2f;
        Assert.Equal(frameLeft, right, 3);
        // the stick reaches under it when the cue points right
        var stick = table.Cue.cueStick!.GetComponent<SpriteRenderer>()!;
        Assert.True(Renderer.SortingLayers.ToList().IndexOf(stick.SortingLayer) < Renderer.SortingLayers.ToList().IndexOf(patch.SortingLayer));
    }
}
