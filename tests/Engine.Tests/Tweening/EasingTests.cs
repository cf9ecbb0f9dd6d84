/*
 * Checks the easing curves through Easing.Evaluate, which turns an Ease and a progress value into
 * eased progress.
 */
using EightBall.Engine.Tweening;

namespace EightBall.Engine.Tests.Tweening;

public class EasingTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Every_ease_starts_at_0_ends_at_1_and_has_its_own_midpoint(Ease ease, float atHalf)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 1e-5f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
    }

    /// <summary>
    /// InOutQuart at 0.25 is 8 × 0.25⁴ = 0.03125, and at 0.75 it is the mirror, 1 − 0.03125. The
    /// last two rows pass progress outside 0..1: unclamped, OutQuad at 2 would give 1 − (1 − 2)² =
    /// 0 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.Linear, -1f, 0f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void Curves_have_their_standard_shape_and_progress_is_clamped(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Fact]
    public void Every_ease_kind_has_a_curve()
    {
        // Sampled at 0.3 and not at 0.5, where the InOut curves also return 0.5 and would pass for
        // linear.
        foreach (var ease in Enum.GetValues<Ease>())
            Assert.True(ease == Ease.Linear || Easing.Evaluate(ease, 0.3f) != 0.3f, $"{ease} is linear");
    }
}
