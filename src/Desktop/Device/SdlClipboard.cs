using EightBall.Engine.Input;

namespace EightBall.Desktop.Device;

/// <summary>The desktop's clipboard through the window library.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string? GetText() => SdlNative.GetClipboardText() is { Length: > 0 } text ? text : null;

    public void SetText(string text) => SdlNative.SetClipboardText(text ?? "");
}
