/*
 * Follows two accounts through a friendship over the HTTP routes: a request, its repeat, the
 * answering add, a removal and a new request. The test alternates between the two players' tokens
 * and reads the state back from both sides after the main steps. Its helpers send one authorized
 * request, fail on a non-success status and return the part of the reply the assertions compare.
 * The steps build on each other, so their order matters.
 */
using System.Text.Json;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Social;

/// <summary>One player's add is a request: nobody is listed or checked as a friend until the other adds back.</summary>
public class FriendRequestRoutesTests
{
    [Fact]
    public async Task An_add_is_a_request_until_the_other_adds_back_and_a_remove_ends_it_for_both()
    {
        await using var services = await RunningServices.StartAsync();
        var (annToken, annId) = await services.RegisterAndLoginAsync("ann@example.com", displayName: "Ann");
        var (boToken, boId) = await services.RegisterAndLoginAsync("bo@example.com", displayName: "Bo");

        Assert.Contains("request", await Call(services, annToken, HttpMethod.Post, "/users/friends/add", boId));
        // The list is compared as raw JSON text, so "[]" means an empty array with no pending
        // entry in it, for the sender as well as the receiver.
        Assert.Equal(("[]", "[]"), (await List(services, annToken), await List(services, boToken)));
        Assert.Equal((false, false), (await IsFriend(services, annToken, boId), await IsFriend(services, boToken, annId)));
        // Asking again changes nothing.
        await Call(services, annToken, HttpMethod.Post, "/users/friends/add", boId);
        // A repeat from the same side must not count as the second half of the pair; Bo's list
        // would show it if it did.
        Assert.Equal("[]", await List(services, boToken));

        // Bo's add meets Ann's waiting request, so the same route now answers with a different
        // message.
        Assert.Equal("Friend added", await Call(services, boToken, HttpMethod.Post, "/users/friends/add", annId));
        Assert.Equal((true, true), (await IsFriend(services, annToken, boId), await IsFriend(services, boToken, annId)));
        Assert.Contains(boId, await List(services, annToken));
        Assert.Contains(annId, await List(services, boToken));

        // Bo removes although Ann asked first: either side can end the friendship, and the check
        // below covers both.
        await Call(services, boToken, HttpMethod.Post, "/users/friends/remove", annId);
        Assert.Equal((false, false), (await IsFriend(services, annToken, boId), await IsFriend(services, boToken, annId)));
        // A removed friendship does not come back with one add: that is a new request.
        await Call(services, boToken, HttpMethod.Post, "/users/friends/add", annId);
        Assert.Equal("[]", await List(services, annToken));
    }

    /// <summary>
    /// Sends the friend's id as the JSON body and returns the reply's message; a refused call
    /// throws here, before any message is compared.
    /// </summary>
    private static async Task<string> Call(RunningServices services, string token, HttpMethod method, string path, string friendId)
    {
        using var reply = await services.Http.SendAsync(RunningServices.Authorized(method, path, token, $$"""{"friendUserId":"{{friendId}}"}"""));
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("message").GetString()!;
    }

    private static async Task<string> List(RunningServices services, string token)
    {
        using var reply = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/friends/list", token));
        reply.EnsureSuccessStatusCode();
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Asks from the token owner's side only, so a mutual friendship takes two calls with the
    /// tokens and ids swapped.
    /// </summary>
    private static async Task<bool> IsFriend(RunningServices services, string token, string friendId)
    {
        using var reply = await services.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/users/friends/check/" + friendId, token));
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("isFriend").GetBoolean();
    }
}
