namespace EightBall.Engine.Rendering;

/// <summary>Something with an opacity of its own (a canvas group fades all it holds).</summary>
public interface IFadable
{
    float Alpha { get; set; }
}
