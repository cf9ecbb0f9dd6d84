using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// Measures a line of text as the host's font draws it, in canvas units. The desktop host registers
/// one built on its font in <c>GameRuntime.Services</c>; without one an estimate is used.
/// </summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize, bool bold = false);
}
