/*
 * Covers connections that end during or outside a match, with the services running as a separate
 * program that can be killed. Each test starts that program and then points GameSettings at it,
 * replacing the address the base class set, before any device is created. When one player drops
 * out, the other wins by walk-over and the services settle the coins; when the services themselves
 * vanish, nobody wins and the no-connection dialog appears.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two runtimes mid-match over the services run as their own program, which is killed: both tables end and both show the no-connection dialog.</summary>
public sealed class ServicesLostTests : OnlineServicesTest
{
    /// <summary>
    /// Builds the dialog by hand for one device and returns its canvas, whose ActiveSelf tells
    /// whether the dialog shows. Canvas and controller go into the persistent scene, so they don't
    /// depend on which scene is loaded.
    /// </summary>
    private static GameObject AddNoConnectionDialog(OnlineDevice device)
    {
        GameObject canvas = null!;
        device.Do(() =>
        {
            // One fake serves as both reachability and application, and each device gets its own.
            var fake = new FakeDevice();
            device.Runtime.Services.Set<IReachability>(fake);
            device.Runtime.Services.Set<IApplication>(fake);
            canvas = new GameObject("NoConnectionDialog");
            // Hidden from the start, so a later active canvas can only mean that it was shown.
            canvas.SetActive(false);
            var holder = new GameObject("ConnectionLost");
            holder.AddComponent<ConnectionLostController>().canvas = canvas;
            device.Runtime.Scenes.Persistent.Add(canvas);
            device.Runtime.Scenes.Persistent.Add(holder);
        });
        // One step lets the new controller start before the test goes on.
        device.Step();
        return canvas;
    }

    [Fact]
    public async Task A_player_whose_window_closes_mid_match_leaves_the_other_a_walk_over_win_that_the_services_program_settles()
    {
        var fee = Realtime.MatchTables.TryConvertedFee(1, 13.6f, out var f) ? f : 0;
        var prize = (int)Realtime.MatchTables.PrizeOf(fee);
        await using var services = await ServicesProgram.StartAsync();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = services.Address.ToString().TrimEnd('/') }));
        // Both in Botswana: the services hold each fee in pula from the rack on.
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(name => services.RegisterAsync(name, "BW"), joinerReadyFirst: false);
        using (a) using (b)
        {
            b.Do(() =>
            {
                // the staying player's backend session, so its record reaches the services
                EightBall.Game.Backend.SessionManager.HostRuntime = b.Runtime;
                EightBall.Game.Backend.SessionManager.Instance.SaveSession(b.Session.Token, b.Session.UserId, null, b.Session.Name);
                b.Runtime.Scenes.Register(WinnerSceneBuilder.SceneName, WinnerSceneBuilder.Build);
                b.Runtime.Scenes.Register(WinnerControllerScript.MenuSceneName, s => s.CreateObject("MenuMarker"));
                b.Gm.payoutCoins = fee;
                // The game's own count, set to match an account that began with 50 coins and has
                // paid its fee.
                b.Gm.coinsCount = 50 - fee;
            });

            // the first window goes away mid-match, as a closed window's connection does
            a.Do(() => a.Client.Disconnect());
            await pair.RunUntil(() => b.Gm.iWon);
            Assert.Contains("ann disconnected from room", b.Gm.gameControllerScript!.Messages);
            // Looked up afresh on each call, because the winner screen appears only some time
            // after the win.
            WinnerControllerScript? Winner() { using (b.Enter()) return b.Runtime.FindObjectOfType<WinnerControllerScript>(); }
            // RecordAccepted is null until the services have answered, so this waits for an answer
            // of either kind.
            await pair.RunUntil(() => Winner() is { RecordAccepted: not null });

            Assert.True(Winner()!.RecordAccepted);
            // With a fee of 14 and a prize of 23 the winner ends on 50 - 14 + 23 = 59 and the
            // player who left on 36.
            Assert.Equal(50 - fee + prize, await services.BalanceAsync(b.Session));
            Assert.Equal(50 - fee, await services.BalanceAsync(a.Session));
            Assert.False(b.Core.ServicesLost);
        }
    }

    [Fact]
    public async Task Services_lost_outside_a_room_bring_the_dialog_only_when_the_reconnects_do_not_bring_them_back()
    {
        await using var services = await ServicesProgram.StartAsync();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = services.Address.ToString().TrimEnd('/') }));
        using var device = new OnlineDevice(await services.RegisterAsync("cat"), 3);
        // The short real delay gives the network time to answer between steps; the loop's limit
        // makes a failed connection end in the assert below.
        for (var i = 0; i < 3000 && !device.Core.isInLobby; i++)
        {
            device.Step();
            await Task.Delay(2);
        }
        Assert.True(device.Core.isInLobby);
        var dialog = AddNoConnectionDialog(device);

        services.Kill();
        for (var i = 0; i < 3000 && device.Client.IsConnected; i++)
        {
            device.Step();
            await Task.Delay(2);
        }
        Assert.False(device.Client.IsConnected);
        // a few seconds of reconnects are given their chance first
        for (var i = 0; i < (int)(PlayFabManager.ServicesLostAfterSeconds * 60) - 60; i++) device.Step();
        // At 60 steps to a second, the loop above stops one second short of the limit, so the
        // dialog must still be hidden.
        Assert.False(dialog.ActiveSelf);
        // Two more seconds of steps carry the device past the limit.
        for (var i = 0; i < 120; i++) device.Step();
        Assert.True(device.Core.ServicesLost);
        Assert.True(dialog.ActiveSelf);
    }

    [Fact]
    public async Task Killing_the_services_program_mid_match_ends_both_tables_and_shows_both_players_the_no_connection_dialog()
    {
        await using var services = await ServicesProgram.StartAsync();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = services.Address.ToString().TrimEnd('/') }));
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(services.RegisterAsync, joinerReadyFirst: false);
        using (a) using (b)
        {
            var dialogA = AddNoConnectionDialog(a);
            var dialogB = AddNoConnectionDialog(b);
            await pair.RunFor(10);
            // Both dialogs must be hidden while the services still run, or their showing later
            // would prove nothing.
            Assert.False(dialogA.ActiveSelf || dialogB.ActiveSelf);

            services.Kill();
            await pair.RunUntil(() => a.Core.ServicesLost && b.Core.ServicesLost, settle: true);

            // Each table must stop its timer and show the message, and neither player may be given
            // a walk-over, since no opponent left.
            foreach (var (device, dialog) in new[] { (a, dialogA), (b, dialogB) })
            {
                Assert.True(dialog.ActiveSelf);
                Assert.True(device.Gm.stopTimer);
                Assert.False(device.Gm.iWon);
                Assert.Contains(PlayFabManager.ServicesLostMessage, device.Gm.gameControllerScript!.Messages);
            }
        }
    }
}
