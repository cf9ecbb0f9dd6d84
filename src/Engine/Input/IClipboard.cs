namespace EightBall.Engine.Input;

/// <summary>The system clipboard, set by the host in <c>GameRuntime.Services</c>; absent means no paste.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none or cannot be read.</summary>
    string? GetText();

    void SetText(string text);
}
