/*
 * Checks what follows a decided match: the winner's record and its settlement, and the rematch
 * that is agreed, declined or left unanswered. EndMatch doesn't play the match out; it racks a
 * table, sets the result flags on both devices and loads the winner screen, and each test goes on
 * from there. The small lookups Post, Winner, OnMenu and OnTable tell which scene a device shows,
 * each inside that device's Enter scope. Balances are read from the services, not from the game's
 * own coin count.
 */
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Match;
using EightBall.Game.Scenes;
using EightBall.Game.Table;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two runtimes end a match, meet on the winner screen and agree or decline a rematch through the real room service.</summary>
[Trait("Engines", "both")]
public sealed class PostMatchTests : OnlineServicesTest
{
    /// <summary>Table 3's dollar fee as a card in Botswana's pula shows it (the services' rate of 13.6).</summary>
    private static readonly int Fee = Realtime.MatchTables.TryConvertedFee(1, 13.6f, out var fee) ? fee : 0;

    /// <summary>
    /// The cast drops any fraction. With the fee of 14 and prize of 23 asserted below, a player
    /// starting on 500 ends on 509 as winner and 486 as loser.
    /// </summary>
    private static readonly int Prize = (int)Realtime.MatchTables.PrizeOf(Fee);

    /// <summary>
    /// Device a, the room's owner, is made the winner in each test. The caller must dispose both
    /// returned devices.
    /// </summary>
    private async Task<(OnlineDevice Winner, OnlineDevice Loser, DevicePair Pair)> EndMatch(RoomService service)
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(service, joinerReadyFirst: false);
        // The balance checks count from these 500 coins.
        await AddCoinsAsync(a.Session, 500);
        await AddCoinsAsync(b.Session, 500);
        // The winner's backend session, so its record reaches the real services.
        a.Do(() =>
        {
            // The session manager is process-wide state, so it can serve one runtime at a time;
            // the base class resets it after the test.
            SessionManager.HostRuntime = a.Runtime;
            SessionManager.Instance.SaveSession(a.Session.Token, a.Session.UserId, null, a.Session.Name);
        });
        foreach (var (d, won) in new[] { (a, true), (b, false) })
            d.Do(() =>
            {
                // Both scenes must be registered before loadWinnerScene runs below, as the game
                // moves to them by name.
                d.Runtime.Scenes.Register(WinnerSceneBuilder.SceneName, WinnerSceneBuilder.Build);
                d.Runtime.Scenes.Register(WinnerControllerScript.MenuSceneName, s => s.CreateObject("MenuMarker"));
                d.Gm.payoutCoins = Fee;
                d.Gm.coinsCount = 500;
                d.Gm.iWon = won;
                d.Gm.iLost = !won;
                // The search includes inactive objects because the banner need not be showing when
                // the flags are set by hand.
                d.Runtime.FindObjectOfType<YouWinMessageChangeSprite>(includeInactive: true)!.loadWinnerScene();
            });
        await pair.RunUntil(() => Post(a) is not null && Post(b) is not null);
        await pair.RunFor(130);
        return (a, b, pair);
    }

    /// <summary>
    /// Null while the device shows no winner screen, which is how EndMatch waits for it and OnTable
    /// tells that it has gone.
    /// </summary>
    private static PostMatchHandler? Post(OnlineDevice d)
    {
        using (d.Enter()) return d.Runtime.FindObjectOfType<PostMatchHandler>();
    }

    private static WinnerControllerScript Winner(OnlineDevice d)
    {
        using (d.Enter()) return d.Runtime.FindObjectOfType<WinnerControllerScript>()!;
    }

    private static bool OnMenu(OnlineDevice d)
    {
        using (d.Enter()) return d.Runtime.AllObjects().Any(o => o.Name == "MenuMarker");
    }

    /// <summary>
    /// Both halves are needed: the handler must be gone and a cue must exist, which may still be
    /// inactive while the table is being set up.
    /// </summary>
    private static bool OnTable(OnlineDevice d)
    {
        using (d.Enter()) return d.Runtime.FindObjectOfType<PostMatchHandler>() is null && d.Runtime.FindObjectOfType<CueController>(includeInactive: true) is not null;
    }

    /// <summary>
    /// Asks the wallet service with the player's own token, so the figure is what the services
    /// booked.
    /// </summary>
    private async Task<long> BalanceAsync(OnlineDevice d)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/wallets/balance");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", d.Session.Token);
        var reply = await Service.Http.SendAsync(request);
        using var doc = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    private async Task AddCoinsAsync(Session session, long amount)
    {
        // In this raw string single braces are JSON text and double braces insert the value, so
        // 500 gives {"amount":500}.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/wallets/add-balance")
        {
            Content = new StringContent($$"""{"amount":{{amount}}}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.Token);
        (await Service.Http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task Only_the_winner_posts_the_record_and_the_services_settle_the_match_once()
    {
        var (a, b, pair) = await EndMatch(Service);
        using (a) using (b)
        {
            // Both paid in before the match ended; the winner's record settles it against the meeting the room service saw.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (await BalanceAsync(a) != 500 - Fee + Prize && DateTime.UtcNow < until) await pair.Round();
            // The loop above can also end on its 30 second limit, so the balance is asserted here
            // and a timeout fails with both figures shown.
            Assert.Equal(500 - Fee + Prize, await BalanceAsync(a));
            Assert.Equal(500 - Fee, await BalanceAsync(b));
            // The same record once more (a second device ending at the same time, a replay): refused, no balance moves.
            bool? again = null;
            a.Do(() => EightBall.Game.Backend.MatchService.RecordMatch(Fee, Prize, ok => again = ok));
            // The answer stays null until the callback runs, which keeps "not answered yet" apart
            // from "refused".
            await pair.RunUntil(() => again is not null);
            Assert.False(again);
            Assert.Equal(500 - Fee + Prize, await BalanceAsync(a));
            Assert.Equal(500 - Fee, await BalanceAsync(b));

            Assert.True(Winner(a).RecordPosted);
            Assert.False(Winner(b).RecordPosted);
            // Pins the real numbers. Had the fee conversion failed, Fee would be 0 and the balance
            // checks above could no longer show that a fee was taken.
            Assert.Equal((14, 23), (Fee, Prize));
            Assert.Equal(Prize, Winner(a).prize);
            Assert.Equal("23", Winner(a).prizeText!.Content);
            Assert.Equal("0", Winner(b).prizeText!.Content);
            Assert.True(Winner(a).rematchButton!.ActiveSelf);
        }
    }

    [Fact]
    public async Task An_agreed_rematch_reloads_the_table_in_the_same_room_on_both()
    {
        var (a, b, pair) = await EndMatch(Service);
        using (a) using (b)
        {
            var room = a.Client.CurrentRoom!.Name;
            // Asked twice on purpose: the count on b below must still be one.
            a.Do(() => { Post(a)!.Rematch(); Post(a)!.Rematch(); });
            await pair.RunUntil(() => Post(b)!.rematchRequestReceived);
            Assert.Equal(PostMatchHandler.AskedText, Post(b)!.rematchStatusText!.Content);
            Assert.Equal(PostMatchHandler.WaitingText, Post(a)!.rematchStatusText!.Content);
            // The request is heard by the other device and not echoed to its sender.
            Assert.DoesNotContain(CustomPhotonEventCodes.RematchRequested, a.Codes.Codes);
            Assert.Equal(1, b.Codes.Codes.Count(c => c == CustomPhotonEventCodes.RematchRequested));
            b.Do(() => Post(b)!.AcceptRematch());
            await pair.RunUntil(() => OnTable(a) && OnTable(b));
            // The same room name before and after shows that the rematch reused the room and did
            // not meet in a new one.
            Assert.Equal(room, a.Client.CurrentRoom?.Name);
            Assert.Equal(room, b.Client.CurrentRoom?.Name);
            Assert.True(a.Gm.roomOwner);

            // The player who does not own the room racks from the owner's new rack, not the finished match's.
            await pair.RunUntil(() => a.Cue is not null && b.Cue is not null && b.Gm.balls?.Skip(1).All(x => x.ActiveSelf) == true);
            await pair.RunFor(30);
            var ballsA = a.Gm.balls!;
            var ballsB = b.Gm.balls!;
            Assert.Equal(ballsA.Length, ballsB.Length);
            // Balls are compared index by index, so the two racks must match in order as well as
            // in place.
            for (var i = 0; i < ballsA.Length; i++)
                Assert.True(System.Numerics.Vector3.Distance(ballsA[i].Transform.Position, ballsB[i].Transform.Position) < 1e-4f,
                    $"ball {i} at {ballsA[i].Transform.Position} and {ballsB[i].Transform.Position}");
        }
    }

    [Fact]
    public async Task A_declined_rematch_takes_both_out_of_the_room_to_the_menu()
    {
        var (a, b, pair) = await EndMatch(Service);
        using (a) using (b)
        {
            // Declining before anyone has asked must send nothing, and it must not stop b from
            // asking afterwards.
            b.Do(() => Post(b)!.DeclineRematch());
            await pair.RunFor(3);
            Assert.DoesNotContain(CustomPhotonEventCodes.RematchDeclined, a.Codes.Codes);
            b.Do(() => Post(b)!.Rematch());
            await pair.RunUntil(() => Post(a)!.rematchRequestReceived);
            a.Do(() => Post(a)!.DeclineRematch());
            // One refusal takes both devices to the menu, the one that asked as well as the one
            // that declined.
            await pair.RunUntil(() => OnMenu(a) && OnMenu(b) && !a.Client.InRoom && !b.Client.InRoom);
            Assert.False(a.Gm.roomOwner);
            Assert.False(a.Core.roomOwner);
            // Having left, the client must hold no leftover keep-alive time from the match.
            Assert.Equal(0, a.Client.KeepAliveInBackground);
        }
    }

    [Fact]
    public async Task An_unanswered_request_waits_and_the_back_button_leaves_the_room()
    {
        var (a, b, pair) = await EndMatch(Service);
        using (a) using (b)
        {
            a.Do(() => Post(a)!.Rematch());
            // Silence is no answer: after 600 rounds the asker still waits on the winner screen.
            await pair.RunFor(600);
            Assert.Equal(PostMatchHandler.WaitingText, Post(a)!.rematchStatusText!.Content);
            Assert.False(OnTable(a));
            // A double press of back must tell the opponent only once, as the count below checks.
            a.Do(() => { Winner(a).LoadMenuScene(); Winner(a).LoadMenuScene(); });
            await pair.RunUntil(() => OnMenu(a) && !a.Client.InRoom);
            Assert.Equal(1, b.Codes.Codes.Count(c => c == CustomPhotonEventCodes.WinnerScreenLeft));
            Assert.False(a.Gm.roomOwner);
        }
    }
}
