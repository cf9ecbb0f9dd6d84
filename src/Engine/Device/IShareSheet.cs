namespace EightBall.Engine.Device;

/// <summary>The device's share sheet: offers an image file with a subject and a text.</summary>
public interface IShareSheet
{
    /// <summary>Throws when the device cannot share; callers log the failure.</summary>
    void Share(string subject, string text, string imageFilePath);
}
