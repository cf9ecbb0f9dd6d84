using EightBall.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Tests.Rendering;

/// <summary>
/// Which parts of the window a frame draws again: everything that changed must be inside them,
/// in as few and as small parts as is worth a pass over the scene.
/// </summary>
public sealed class DamageTests
{
    private static readonly Rectangle Picture = new(0, 0, 1280, 720);

    private static List<Rectangle> Parts(DamageRegion region) => Enumerable.Range(0, region.Count).Select(i => region[i]).ToList();

    private static DamageRegion Region(params Rectangle[] rects)
    {
        var region = new DamageRegion();
        region.Reset(Picture);
        foreach (var r in rects) region.Add(r);
        return region;
    }

    [Fact]
    public void Parts_far_apart_stay_apart_overlapping_or_near_ones_join_and_all_stay_inside_the_picture()
    {
        var far = Region(new Rectangle(10, 10, 20, 20), new Rectangle(600, 300, 20, 20));
        Assert.Equal([new Rectangle(10, 10, 20, 20), new Rectangle(600, 300, 20, 20)], Parts(far));

        var near = Region(new Rectangle(100, 100, 40, 40), new Rectangle(130, 120, 40, 40));
        Assert.Equal([new Rectangle(100, 100, 70, 60)], Parts(near));

        // a third part that bridges two joins them all
        var bridged = Region(new Rectangle(0, 0, 100, 100), new Rectangle(300, 0, 100, 100), new Rectangle(90, 0, 220, 100));
        Assert.Equal([new Rectangle(0, 0, 400, 100)], Parts(bridged));

        var clipped = Region(new Rectangle(-50, 700, 100, 100), new Rectangle(2000, 10, 5, 5), new Rectangle(5, 5, 0, 9));
        Assert.Equal([new Rectangle(0, 700, 50, 20)], Parts(clipped));
    }

    [Fact]
    public void Many_scattered_parts_are_joined_down_to_the_most_a_frame_takes_and_still_cover_every_one()
    {
        var given = Enumerable.Range(0, 16).Select(i => new Rectangle(40 + i % 4 * 300, 40 + i / 4 * 170, 24, 24)).ToList();
        var region = Region([.. given]);
        Assert.InRange(region.Count, 1, DamageRegion.MaxRects);
        foreach (var r in given) Assert.Contains(Parts(region), p => p.Contains(r));
        // the four rows of four: joining within a row is cheaper than across rows
        Assert.True(region.Area < Picture.Width * Picture.Height / 2, $"area {region.Area}");
    }

    private static readonly object Cloth = new(), Ball = new(), Clock = new(), Bubble = new();

    private static bool Frame(DamageTracker tracker, DamageRegion region, ulong key, params (object Item, ulong Look, Rectangle Bounds)[] things)
    {
        region.Reset(Picture);
        tracker.Begin(key);
        foreach (var (item, look, bounds) in things) tracker.Add(item, look, bounds);
        return tracker.End(region);
    }

    [Fact]
    public void A_thing_that_moves_changes_or_goes_damages_where_it_was_and_where_it_is_and_nothing_else()
    {
        var tracker = new DamageTracker();
        var region = new DamageRegion();
        var cloth = (Cloth, 1UL, Picture);
        Assert.False(Frame(tracker, region, 7, cloth, (Ball, 1, new Rectangle(100, 100, 20, 20)), (Clock, 1, new Rectangle(900, 20, 80, 80))));

        // the ball rolls, the clock ticks, the cloth holds still
        Assert.True(Frame(tracker, region, 7, cloth, (Ball, 2, new Rectangle(400, 100, 20, 20)), (Clock, 2, new Rectangle(900, 20, 80, 80))));
        Assert.Equal([new Rectangle(100, 100, 20, 20), new Rectangle(400, 100, 20, 20), new Rectangle(900, 20, 80, 80)], Parts(region));

        // nothing changed: nothing to draw
        Assert.True(Frame(tracker, region, 7, cloth, (Ball, 2, new Rectangle(400, 100, 20, 20)), (Clock, 2, new Rectangle(900, 20, 80, 80))));
        Assert.Equal(0, region.Count);

        // a bubble appears; the ball is pocketed and no longer drawn
        Assert.True(Frame(tracker, region, 7, cloth, (Clock, 2, new Rectangle(900, 20, 80, 80)), (Bubble, 1, new Rectangle(600, 600, 100, 40))));
        Assert.Equal([new Rectangle(600, 600, 100, 40), new Rectangle(400, 100, 20, 20)], Parts(region));

        // the same look in another place (a bounds change alone) damages both places too
        Assert.True(Frame(tracker, region, 7, cloth, (Clock, 2, new Rectangle(900, 20, 80, 80)), (Bubble, 1, new Rectangle(600, 560, 100, 40))));
        Assert.Equal([new Rectangle(600, 560, 100, 80)], Parts(region));
    }

    [Fact]
    public void A_new_scene_key_things_drawn_in_a_new_order_or_a_forgotten_frame_draw_the_whole_picture()
    {
        var tracker = new DamageTracker();
        var region = new DamageRegion();
        var a = (Ball, 1UL, new Rectangle(0, 0, 10, 10));
        var b = (Clock, 1UL, new Rectangle(5, 5, 10, 10));
        Frame(tracker, region, 1, a, b);
        Assert.True(Frame(tracker, region, 1, a, b));
        Assert.False(Frame(tracker, region, 2, a, b));
        Assert.True(Frame(tracker, region, 2, a, b));
        // the two unchanged things now overlap the other way round
        Assert.False(Frame(tracker, region, 2, b, a));
        Assert.True(Frame(tracker, region, 2, b, a));
        // one thing given twice in a frame
        Assert.False(Frame(tracker, region, 2, b, a, a));
        Assert.False(Frame(tracker, region, 2, b, a));
        Assert.True(Frame(tracker, region, 2, b, a));
        tracker.Forget();
        Assert.False(Frame(tracker, region, 2, b, a));
    }
}
