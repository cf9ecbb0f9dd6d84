using System.Collections;
using System.Security.Cryptography;
using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Autoplay;

/// <summary>
/// A fresh account for a simple online player: registered and logged in with the calls the login
/// screens make, the session kept, and the online core set to connect with it.
/// </summary>
public static class AutoplayAccount
{
    /// <summary>Registers and logs in a new "auto-XXXXXXXX" player; <paramref name="failed"/> gets the reason when it cannot.</summary>
    public static IEnumerator RegisterAndLogIn(PlayFabManager core, Action<string> failed)
    {
        var tag = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var name = "auto-" + tag;
        var email = name + "@autoplay.example.com";
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        AuthResult? registered = null;
        yield return AuthService.Instance.RegisterTask(email, password, name, "", r => registered = r);
        if (registered is not { Success: true })
        {
            failed("registration failed: " + registered?.ErrorMessage);
            yield break;
        }
        AuthResult? login = null;
        yield return AuthService.Instance.LoginTask(email, password, r => login = r);
        if (login is not { Success: true, Data: { user: { } user } data })
        {
            failed("login failed: " + login?.ErrorMessage);
            yield break;
        }
        SessionManager.Instance.SaveSession(data.token, user.id, user.email, user.displayName);
        GameManager.Instance.nameMy = name;
        core.UseSessionOf(SessionManager.Instance);
        Log.Info($"autoplay: registered and logged in as {name}.");
    }
}
