using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Scenes;
using EightBall.Game.Social;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>The friends screen fed by the online core from the real local services.</summary>
[Trait("Engines", "both")]
public sealed class FriendsListTests : OnlineServicesTest
{
    private static string[] Shown(FacebookFriendsMenu menu) =>
        menu.friendsObjects.Where(r => r.ActiveSelf).Select(r => r.Transform.Find("FriendName")!.GameObject.GetComponent<EightBall.Engine.UI.Text>()!.Content).ToArray();

    [Fact]
    public async Task Add_list_twice_filter_and_remove()
    {
        var me = await Service.RegisterAsync("ace");
        var friends = new[] { await Service.RegisterAsync("Panda"), await Service.RegisterAsync("Titan"), await Service.RegisterAsync("Zero") };
        using var device = new OnlineDevice(me, 3);
        FacebookFriendsMenu menu = null!;
        device.Do(() =>
        {
            SessionManager.HostRuntime = device.Runtime;
            SessionManager.Instance.SaveSession(me.Token, me.UserId, "ace@example.com", me.Name);
            var main = new GameObject("MainMenu");
            device.Runtime.Scenes.ActiveScene.Add(main);
            var screen = FriendsScreenBuilder.Build(device.Runtime.Scenes.ActiveScene, main);
            menu = screen.menu;
            device.Gm.facebookFriendsMenu = menu;
        });
        device.Step();
        var added = 0;
        device.Do(() =>
        {
            foreach (var f in friends) FriendsService.AddFriend(f.UserId, (ok, _) => { if (ok) added++; });
        });
        await RunUntil(device, () => added == 3);

        device.Do(device.Core.GetPlayfabFriends);
        await RunUntil(device, () => menu.friendsObjects.Count == 3);
        device.Do(device.Core.GetPlayfabFriends);
        await RunFor(device, 60);
        Assert.Equal(["Panda", "Titan", "Zero"], Shown(menu).Order());

        var panda = menu.friendsObjects.Single(r => r.GetComponent<PlayFabFriendScript>()!.playfabID == friends[0].UserId).GetComponent<PlayFabFriendScript>()!;
        string Word() => panda.statusIndicatorText!.GetComponent<EightBall.Engine.UI.Text>()!.Content;
        device.Do(() => device.Core.OnStatusUpdate(friends[0].UserId, 2));
        Assert.Equal(("Online", FacebookFriendsMenu.OnlineColour), (Word(), panda.statusIndicator!.GetComponent<EightBall.Engine.UI.Image>()!.Color));
        device.Do(() => device.Core.OnStatusUpdate(friends[0].UserId, 0));
        Assert.Equal(("Offline", FacebookFriendsMenu.OfflineColour), (Word(), panda.statusIndicator!.GetComponent<EightBall.Engine.UI.Image>()!.Color));
        Assert.Equal([[friends[0].UserId, "0"]], device.Gm.friendsStatuses);

        device.Do(() => { menu.filterInputField!.Text = "AN"; menu.FilterFriends(); });
        Assert.Equal(["Panda", "Titan"], Shown(menu).Order());

        var zero = menu.friendsObjects.Single(r => r.GetComponent<PlayFabFriendScript>()!.playfabID == friends[2].UserId);
        // the row's Remove button asks first; confirming closes the question and removes the friend
        device.Do(() =>
        {
            menu.filterInputField!.Text = "";
            menu.FilterFriends();
            zero.Transform.Find("RemoveButton")!.GameObject.GetComponent<EightBall.Engine.UI.Button>()!.OnClick.Invoke();
        });
        Assert.True(menu.confirmDialog!.ActiveSelf);
        device.Do(() => menu.confirmDialogButton!.GetComponent<EightBall.Engine.UI.Button>()!.OnClick.Invoke());
        Assert.False(menu.confirmDialog.ActiveSelf);
        await RunUntil(device, () => !zero.ActiveSelf);

        device.Do(menu.hideFriends);
        device.Do(device.Core.GetPlayfabFriends);
        await RunUntil(device, () => menu.friendsObjects.Count == 2);
        Assert.Equal(["Panda", "Titan"], Shown(menu).Order());
    }

    private static async Task RunUntil(OnlineDevice d, Func<bool> done)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "The condition did not hold in time.");
            d.Step();
            await Task.Delay(2);
        }
    }

    private static async Task RunFor(OnlineDevice d, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            d.Step();
            await Task.Delay(2);
        }
    }
}
