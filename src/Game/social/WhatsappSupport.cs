using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Social;

/// <summary>The support buttons: a chat with the support number with a prepared message, and the players' group.</summary>
public sealed class WhatsappSupport : Component
{
    public const string SupportPhoneName = "SupportPhoneNumber";
    public const string SupportGroupName = "SupportGroupUrl";

    public string phoneNumber = GameSettings.Current.Get(SupportPhoneName, "");
    public string defaultMessage = "Hello Tembolo Support ????, I\u2019m having trouble logging in or registering my account.";
    public string defaultGroupMessage = "Hello Guys wanna play?";

    public string GroupInviteUrl => GameSettings.Current.Get(SupportGroupName, "");

    /// <summary>The messenger's send link with the support number as configured and the escaped message.</summary>
    public string SupportLink() =>
        MessengerSendLink() + "?phone=" + phoneNumber + "&text=" + QueryEscape.Escape(defaultMessage);

    public void OpenWhatsAppSupport()
    {
        var link = SupportLink();
        Log.Info("Opening WhatsApp link: " + link);
        Runtime.Services.Find<IUrlOpener>()?.OpenUrl(link);
    }

    public void OpenWhatsAppGroup()
    {
        var link = GroupInviteUrl;
        Log.Info("Opening WhatsApp Group link: " + link);
        Runtime.Services.Find<IUrlOpener>()?.OpenUrl(link);
    }

    private string MessengerSendLink() =>
        (GameObject.Runtime?.Services.Find<UrlPolicy>() ?? new UrlPolicy()).MessengerSendLink;
}
