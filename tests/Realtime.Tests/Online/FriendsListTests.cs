/*
 * Drives the friends screen with data from the local services: adding, listing, filtering,
 * removing, status lights, challenges and avatar pictures. Each test saves a session for the
 * player, builds the screen in the device's scene and hands its menu to the game state, where the
 * online core finds it. GetPlayfabFriends then fills the rows after some frames. RunUntil steps
 * frames until a result appears, and RunFor steps a fixed number when the point is that nothing
 * more should happen.
 */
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
    /// <summary>
    /// Reads the names of the rows that are switched on. The filter hides rows without taking them
    /// out of the list, so the row count alone would not show its effect. Names come in row order,
    /// which is why callers sort them.
    /// </summary>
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
            // The friends calls below run under this saved session, so it has to be in place
            // before the first of them.
            SessionManager.Instance.SaveSession(me.Token, me.UserId, "ace@example.com", me.Name);
            var main = new GameObject("MainMenu");
            device.Runtime.Scenes.ActiveScene.Add(main);
            var screen = FriendsScreenBuilder.Build(device.Runtime.Scenes.ActiveScene, main);
            menu = screen.menu;
            // GetPlayfabFriends takes no menu; it reaches the screen through this field.
            device.Gm.facebookFriendsMenu = menu;
        });
        device.Step();
        var added = 0;
        device.Do(() =>
        {
            // Only successful adds are counted, so a failed one leaves the count under 3 and the
            // wait below runs out.
            foreach (var f in friends) FriendsService.AddFriend(f.UserId, (ok, _) => { if (ok) added++; });
        });
        await RunUntil(device, () => added == 3);

        // Until they add back, the adds are requests: nobody is listed yet.
        var listed = -1;
        // -1 means no answer yet and -2 a null list. The wait accepts zero or more, so a null
        // answer ends in a time-out and is not mistaken for an empty list.
        device.Do(() => FriendsService.GetFriends(list => listed = list?.Count ?? -2));
        await RunUntil(device, () => listed >= 0);
        Assert.Equal(0, listed);
        foreach (var f in friends) await Service.AddFriendAsync(f, me);

        device.Do(device.Core.GetPlayfabFriends);
        await RunUntil(device, () => menu.friendsObjects.Count == 3);
        device.Do(device.Core.GetPlayfabFriends);
        // The second load should leave three rows again, so there is no change to wait for. The
        // fixed run of frames gives duplicates time to appear.
        await RunFor(device, 60);
        Assert.Equal(["Panda", "Titan", "Zero"], Shown(menu).Order());

        var panda = menu.friendsObjects.Single(r => r.GetComponent<PlayFabFriendScript>()!.playfabID == friends[0].UserId).GetComponent<PlayFabFriendScript>()!;
        string Word() => panda.statusIndicatorText!.GetComponent<EightBall.Engine.UI.Text>()!.Content;
        // The status goes straight into the core's handler, with no chat connection involved. 2
        // shows as online and 0 as offline.
        device.Do(() => device.Core.OnStatusUpdate(friends[0].UserId, 2));
        Assert.Equal(("Online", FacebookFriendsMenu.OnlineColour), (Word(), panda.statusIndicator!.GetComponent<EightBall.Engine.UI.Image>()!.Color));
        device.Do(() => device.Core.OnStatusUpdate(friends[0].UserId, 0));
        Assert.Equal(("Offline", FacebookFriendsMenu.OfflineColour), (Word(), panda.statusIndicator!.GetComponent<EightBall.Engine.UI.Image>()!.Color));
        // Two updates for one friend leave a single entry with the latest status, so an update
        // replaces the old value and does not add another.
        Assert.Equal([[friends[0].UserId, "0"]], device.Gm.friendsStatuses);

        // "AN" is found in "Panda" and "Titan" whatever the case and position, but not in "Zero".
        device.Do(() => { menu.filterInputField!.Text = "AN"; menu.FilterFriends(); });
        Assert.Equal(["Panda", "Titan"], Shown(menu).Order());

        // The row is fetched now, while it is still listed, so its state can be checked after the
        // removal.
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
        // a removed friend stays gone, whatever the filter says
        device.Do(() => { menu.filterInputField!.Text = "ER"; menu.FilterFriends(); });
        // "ER" would match just "Zero", so an empty screen shows that the filter does not bring a
        // removed row back.
        Assert.Empty(Shown(menu));
        // The row may have been destroyed or merely hidden; either counts as gone, and IsAlive is
        // asked first.
        Assert.False(zero.IsAlive && zero.ActiveInHierarchy);
        device.Do(() => { menu.filterInputField!.Text = ""; menu.FilterFriends(); });
        Assert.Equal(["Panda", "Titan"], Shown(menu).Order());
        Assert.False(zero.IsAlive && zero.ActiveInHierarchy);

        // closing the screen forgets the filter; a friend who came online meanwhile is lit when the rows are built again
        device.Do(() => { menu.filterInputField!.Text = "AN"; menu.FilterFriends(); });
        device.Do(menu.hideFriends);
        Assert.Equal("", menu.filterInputField!.Text);
        // Titan comes online after the screen is closed and before the rows are rebuilt, so the
        // colour checked below must come from the remembered status.
        device.Do(() => device.Core.OnStatusUpdate(friends[1].UserId, 2));
        device.Do(device.Core.GetPlayfabFriends);
        await RunUntil(device, () => menu.friendsObjects.Count == 2);
        Assert.Equal(["Panda", "Titan"], Shown(menu).Order());
        var titan = menu.friendsObjects.Single(r => r.GetComponent<PlayFabFriendScript>()!.playfabID == friends[1].UserId);
        Assert.Equal(FacebookFriendsMenu.OnlineColour, titan.GetComponent<PlayFabFriendScript>()!.statusIndicator!.GetComponent<EightBall.Engine.UI.Image>()!.Color);

        // a row's Challenge remembers whom the table card is to invite
        device.Do(() => titan.Transform.Find("ChallengeButton")!.GameObject.GetComponent<EightBall.Engine.UI.Button>()!.OnClick.Invoke());
        Assert.True(device.Gm.inviteFriendActivated);
        Assert.Equal(friends[1].UserId, device.Gm.challengedFriendID);
    }

    [Fact]
    public async Task Each_friends_avatar_picture_comes_from_the_services_and_a_failed_download_keeps_the_rows_own_picture()
    {
        var me = await Service.RegisterAsync("ace");
        var dressed = await Service.RegisterAsync("Shark");
        var plain = await Service.RegisterAsync("Plain");
        using (var choose = new HttpRequestMessage(HttpMethod.Patch, "/users/me/active-avatar")
               {
                   Content = new StringContent("""{"avatarId":"3"}""", System.Text.Encoding.UTF8, "application/json"),
               })
        {
            // The avatar is chosen under Shark's own token. Plain chooses none and serves as the
            // comparison.
            choose.Headers.Authorization = new("Bearer", dressed.Token);
            (await Service.Http.SendAsync(choose)).EnsureSuccessStatusCode();
        }
        foreach (var friend in new[] { dressed, plain })
        {
            await Service.BefriendAsync(me, friend);
            await Service.BefriendAsync(friend, me);
        }
        using var device = new OnlineDevice(me, 3);
        FacebookFriendsMenu menu = null!;
        var errors = new List<string>();
        // The lock is taken here and where the list is read, since a failed download may be logged
        // from another thread.
        using var sink = EightBall.Engine.Logging.Log.AddSink(e => { if (e.Level == EightBall.Engine.Logging.LogLevel.Error) lock (errors) errors.Add(e.Message); });
        device.Do(() =>
        {
            SessionManager.HostRuntime = device.Runtime;
            SessionManager.Instance.SaveSession(me.Token, me.UserId, "ace@example.com", me.Name);
            var main = new GameObject("MainMenu");
            device.Runtime.Scenes.ActiveScene.Add(main);
            menu = FriendsScreenBuilder.Build(device.Runtime.Scenes.ActiveScene, main).menu;
            device.Gm.facebookFriendsMenu = menu;
        });
        device.Step();
        // Looks the row up again on each call, so it sees the picture as it is at that moment. A
        // missing or doubled row makes Single throw.
        EightBall.Engine.Rendering.Sprite? Picture(string id) => menu.friendsObjects
            .Single(r => r.GetComponent<PlayFabFriendScript>()!.playfabID == id).Transform.Find("FriendAvatar")!.GameObject.GetComponent<EightBall.Engine.UI.Image>()!.Sprite;

        device.Do(device.Core.GetPlayfabFriends);
        await RunUntil(device, () => menu.friendsObjects.Count == 2);
        // Plain's picture is the one rows are built with. The wait below ends once Shark's row
        // shows something else, which means its download has arrived.
        var template = Picture(plain.UserId);
        await RunUntil(device, () => Picture(dressed.UserId) != template);
        var shark = Picture(dressed.UserId)!;
        using var served = await Service.Http.GetAsync("/avatars/images/3.png");
        var expected = EightBall.Engine.Rendering.Texture.FromImageBytes(await served.Content.ReadAsByteArrayAsync(), "expected")!;
        // Only the sizes are compared with the image fetched directly, not the pixels.
        Assert.Equal((expected.Width, expected.Height), (shark.Texture.Width, shark.Texture.Height));
        // The same object, not just an equal picture: nothing replaced it in Plain's row.
        Assert.Same(template, Picture(plain.UserId));

        // a picture that cannot be fetched: one line, and the row keeps the picture it was built with
        device.Do(() => menu.showFriends(["Ghost"], ["ghost-1"], ["http://127.0.0.1:1/avatars/images/9.png"]));
        await RunUntil(device, () => { lock (errors) return errors.Any(l => l.StartsWith("Failed to load image: ", StringComparison.Ordinal)); });
        // The wait above ends at the first error line. These extra frames give a retry or a
        // repeated message time to show before exactly one is demanded.
        await RunFor(device, 30);
        lock (errors) Assert.Single(errors, l => l.StartsWith("Failed to load image: ", StringComparison.Ordinal));
        Assert.Same(template, Picture("ghost-1"));
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. After 20
    /// seconds the assertion fails the test. The short delay lets network replies come in between
    /// frames.
    /// </summary>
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

    /// <summary>
    /// Steps a fixed number of frames with a short real pause after each, so replies from the
    /// services can still arrive while the test watches for unwanted changes.
    /// </summary>
    private static async Task RunFor(OnlineDevice d, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            d.Step();
            await Task.Delay(2);
        }
    }
}
