using System.Collections;
using System.Security.Cryptography;
using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Autoplay;

/// <summary>
/// A fresh account for a simple online player: its name, address and password, and (for a driver
/// that does not go through the login screens) registered and logged in with the calls those
/// screens make, the session kept, and the online core set to connect with it.
/// </summary>
public static class AutoplayAccount
{
    /// <summary>A new player's name ("auto-XXXXXXXX"), its e-mail address and a random password, to register with.</summary>
    public static (string Name, string Email, string Password) Fresh()
    {
        var name = "auto-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        return (name, name + "@autoplay.example.com", Convert.ToHexString(RandomNumberGenerator.GetBytes(12)));
    }

    /// <summary>Registers and logs in a new "auto-XXXXXXXX" player; <paramref name="failed"/> gets the reason when it cannot.</summary>
    public static IEnumerator RegisterAndLogIn(PlayFabManager core, Action<string> failed)
    {
        var (name, email, password) = Fresh();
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
