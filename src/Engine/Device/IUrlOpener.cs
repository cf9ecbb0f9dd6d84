namespace EightBall.Engine.Device;

/// <summary>
/// Hands a link to the device (browser, messenger). Only links that <see cref="UrlPolicy"/> allows
/// are opened; the answer says whether the device was asked, not whether anything opened.
/// </summary>
public interface IUrlOpener
{
    bool OpenUrl(string url);
}
