using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// Tells the backend that the session ends, so its token stops working: sent as the player logs
/// out, before the game forgets the session. Sent on its own, not on the online core, which the
/// logout takes down at once; its outcome is only logged.
/// </summary>
public static class SessionLogout
{
    public const string LogoutPath = "/auth/logout";

    /// <summary>The call in flight, for tests; null when none was sent.</summary>
    internal static Task<BackendReply>? Sent { get; private set; }

    public static void Send()
    {
        Sent = null;
        if (SessionManager.HostRuntime is null || GameManager.Instance.offlineMode) return;
        if (string.IsNullOrEmpty(SessionManager.Instance.Token)) return;
        // The request is built now, while the token is still there.
        var request = BackendHttp.Build(HttpMethod.Post, StaticStrings.ApiBaseUrl + LogoutPath, null, authorized: true, emptyBody: true);
        Sent = BackendHttp.SendAsync(request).ContinueWith(t =>
        {
            var reply = t.Result;
            if (reply.Success) Log.Info("Logout: the session has ended on the server.");
            else Log.Warning("Logout: the server did not end the session: " + (reply.StatusCode == 0 ? reply.Error : reply.Text));
            return reply;
        }, TaskScheduler.Default);
    }
}
