/*
 * Checks two rules of meeting in a room. An opponent is known by the id of its signed-in session,
 * whatever id its device claims, and a room that has its two players is marked unavailable on both
 * devices. Each test steps the pair from lobby to room, letting a enter first so that it owns the
 * room b joins.
 */
using EightBall.Game.Online;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Who each device takes its opponent to be, and the room closed to further players once two have met.</summary>
public sealed class RoomIdentityTests : OnlineServicesTest
{
    /// <summary>
    /// The claim is tried from both sides, once by the owner and once by the joiner.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_whose_properties_claim_another_id_is_known_by_the_id_of_its_session(bool ownerForges)
    {
        var ann = await Service.RegisterAsync("ann");
        var ben = await Service.RegisterAsync("ben");
        var victim = await Service.RegisterAsync("cid");
        // The with expression copies the session and replaces only UserId, so the token still
        // belongs to the real player.
        var a = new OnlineDevice(ownerForges ? ann with { UserId = victim.UserId } : ann, 3);
        var b = new OnlineDevice(ownerForges ? ben : ben with { UserId = victim.UserId }, 3);
        using (a) using (b)
        {
            var pair = new DevicePair(a, b);
            await pair.RunUntil(() => a.Core.isInLobby && b.Core.isInLobby);
            a.Do(a.Core.JoinRoomAndStartGame);
            await pair.RunUntil(() => a.Client.InRoom);
            b.Do(b.Core.JoinRoomAndStartGame);
            await pair.RunUntil(() => a.Core.foundPlayer && b.Core.foundPlayer);

            Assert.Equal(ben.UserId, a.Gm.opponentUserID);
            Assert.Equal(ann.UserId, b.Gm.opponentUserID);
        }
    }

    [Fact]
    public async Task Once_the_opponent_is_in_the_room_is_marked_unavailable_for_both()
    {
        var a = new OnlineDevice(await Service.RegisterAsync("ann"), 3);
        var b = new OnlineDevice(await Service.RegisterAsync("ben"), 3);
        using (a) using (b)
        {
            var pair = new DevicePair(a, b);
            await pair.RunUntil(() => a.Core.isInLobby && b.Core.isInLobby);
            a.Do(a.Core.JoinRoomAndStartGame);
            await pair.RunUntil(() => a.Client.InRoom);
            // While the owner waits alone the room must be open, or the later change would prove
            // nothing.
            Assert.True(Available(a));
            b.Do(b.Core.JoinRoomAndStartGame);
            await pair.RunUntil(() => a.Core.foundPlayer && b.Core.foundPlayer);
            await pair.RunUntil(() => Available(a) == false && Available(b) == false);
        }
    }

    /// <summary>
    /// Gives null outside a room or when the property is missing. The wait above compares with
    /// false, so null doesn't pass as unavailable.
    /// </summary>
    private static bool? Available(OnlineDevice d) =>
        d.Client.CurrentRoom?.CustomProperties.TryGetValue(PlayFabManager.AVAILABLE_PROP_KEY, out var v) == true ? v.Bool : null;
}
