namespace EightBall.Engine.Tweening;

/// <summary>Evaluates an ease curve: 0 at the start, 1 at the end; back and elastic overshoot between.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackCubic = BackOvershoot + 1f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f,
            Ease.InOutQuart => t < 0.5f ? 8f * Square(Square(t)) : 1f - Square(Square(-2f * t + 2f)) / 2f,
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => BackCubic * t * t * t - BackOvershoot * t * t,
            Ease.OutBack => 1f + BackCubic * Cube(t - 1f) + BackOvershoot * Square(t - 1f),
            Ease.OutElastic => OutElastic(t),
            _ => t,
        };
    }

    private static float OutElastic(float t) => t switch
    {
        0f => 0f,
        1f => 1f,
        _ => MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f,
    };

    private static float Square(float x) => x * x;
    private static float Cube(float x) => x * x * x;
}
