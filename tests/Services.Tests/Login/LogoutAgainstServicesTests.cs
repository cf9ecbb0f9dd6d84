/*
 * Signs a player in on running services, saves the token as the game's session and calls the
 * menu's user switch, to see the session end on both sides. The token answers 200 on the wallet
 * before the switch and 401 after it, while the token of a second registered account still answers
 * 200. The game side is reached through SessionManager.Instance and GameManager.Instance, so the
 * session is saved before the menu scene is built.
 */
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;
using EightBall.Services.Tests.Authority;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Login;

/// <summary>The menu's logout ends the session on the services before the game forgets it.</summary>
[Collection(GameState.Name)]
public class LogoutAgainstServicesTests
{
    [Fact]
    public async Task The_menus_logout_ends_its_token_on_the_services_and_leaves_the_players_other_sessions()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, _) = await services.RegisterAndLoginAsync("leaving@example.com");
        var (otherDevice, _) = await services.RegisterAndLoginAsync("leaving2@example.com");
        using var game = new GameClientHarness(services.Address);
        SessionManager.Instance.SaveSession(token, "u", "leaving@example.com", "Leaving");
        game.Runtime.Scenes.Register(InitMenuScript.LoginSceneName, s => s.CreateObject("Login"));
        game.LoadScene("Menu", MenuSceneBuilder.Build);
        // Shows that the token works beforehand; otherwise the 401 below could come from a token
        // that was never valid.
        Assert.Equal(200, (await services.SendAsync(HttpMethod.Get, "/wallets/balance", token)).Status);

        ((InitMenuScript)GameManager.Instance.initMenuScript!).SwitchUser();
        // The token is tried again only after the logout call has been answered, or the wait fails
        // after 30 seconds.
        var reply = await SessionLogout.Sent!.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(reply.Success, reply.Text);
        Assert.Equal(401, (await services.SendAsync(HttpMethod.Get, "/wallets/balance", token)).Status);
        Assert.Equal(200, (await services.SendAsync(HttpMethod.Get, "/wallets/balance", otherDevice)).Status);
        Assert.True(string.IsNullOrEmpty(SessionManager.Instance.Token));
    }
}
