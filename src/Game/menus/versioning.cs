using EightBall.Engine.Device;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

// The screens know this label by its lower-case name.
#pragma warning disable CS8981
/// <summary>The version label: "V: " and the application's version.</summary>
public sealed class versioning : Component
{
    public Text? versionText;
    public string version = "";

    protected override void Start()
    {
        version = Runtime.Services.Find<IApplication>()?.Version ?? "";
        versionText ??= GetComponent<Text>();
        if (versionText is not null) versionText.Content = "V: " + version;
    }
}
#pragma warning restore CS8981
