using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two runtimes mid-match over the services run as their own program, which is killed: both tables end and both show the no-connection dialog.</summary>
public sealed class ServicesLostTests : OnlineServicesTest
{
    private static GameObject AddNoConnectionDialog(OnlineDevice device)
    {
        GameObject canvas = null!;
        device.Do(() =>
        {
            var fake = new FakeDevice();
            device.Runtime.Services.Set<IReachability>(fake);
            device.Runtime.Services.Set<IApplication>(fake);
            canvas = new GameObject("NoConnectionDialog");
            canvas.SetActive(false);
            var holder = new GameObject("ConnectionLost");
            holder.AddComponent<ConnectionLostController>().canvas = canvas;
            device.Runtime.Scenes.Persistent.Add(canvas);
            device.Runtime.Scenes.Persistent.Add(holder);
        });
        device.Step();
        return canvas;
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
            Assert.False(dialogA.ActiveSelf || dialogB.ActiveSelf);

            services.Kill();
            await pair.RunUntil(() => a.Core.ServicesLost && b.Core.ServicesLost, settle: true);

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
