/*
 * Compares the requests the game's backend clients send with a table of what is expected. Calls
 * pairs a label with the method, target, authorization and body, and Start turns the label into
 * the real client call. The theory runs each label twice, with and without a session token,
 * against a RecordingServer that keeps what arrived. A separate test checks that offline play
 * sends nothing. A new client call needs both a row in Calls and a case in Start.
 */
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Clients;

/// <summary>Every client call as the server receives it: method, raw path, headers, body and key order.</summary>
[Collection(GameState.Name)]
public class ClientRequestTests
{
    /// <summary>
    /// The bodies are compared as text, so the order of keys and the escaping are part of what is
    /// fixed here. A null or empty body both mean that nothing is sent; the avatar purchase is a
    /// POST of that kind.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?> Calls => new()
    {
        { "login", "POST", "/auth/login", false, """{"email":"a\"b@x.io","password":"p\\w/\n"}""" },
        { "register", "POST", "/auth/register", false, """{"email":"a@x.io","password":"pw","displayName":"Ann","phoneNumber":""}""" },
        { "forgot", "POST", "/auth/forgot-password", false, """{"email":"a@x.io"}""" },
        { "balance", "GET", "/wallets/balance", true, null },
        { "add coins", "POST", "/wallets/add-balance", true, """{"amount":50}""" },
        { "deduct", "POST", "/wallets/deduct-table-fee", true, """{"amount":30,"matchId":"Table \"1\""}""" },
        { "deduct without room", "POST", "/wallets/deduct-table-fee", true, """{"amount":30,"matchId":""}""" },
        { "rates", "GET", "/currency-pairs", true, null },
        { "add friend", "POST", "/users/friends/add", true, """{"friendUserId":"a\"b/c"}""" },
        { "remove friend", "POST", "/users/friends/remove", true, """{"friendUserId":"a\"b/c"}""" },
        { "check friend", "GET", "/users/friends/check/a%2Fb%20c%22", true, null },
        { "friends", "GET", "/users/friends/list", true, null },
        { "record", "POST", "/matchmaking/record", true,
            """{"playerIds":["me","op"],"winnerId":"me","loserId":"op","tableName":"JOHANNESBURG-SOUTH AFRICA","entryCoins":100,"winAmount":170,"duration":0,"countryCode":"KE"}""" },
        { "leaderboard", "GET", "/matchmaking/leaderboard?metric=wins&page=1&limit=100&countryCode=K%26E", true, null },
        { "leaderboard without country", "GET", "/matchmaking/leaderboard?metric=wins&page=1&limit=100", true, null },
        { "country", "PATCH", "/users/me/country", true, """{"country":"KE"}""" },
        { "player data", "GET", "/users/me/data", true, null },
        { "used cue", "PATCH", "/users/me/used-cue", true, """{"index":3,"power":-1,"aim":8,"time":7}""" },
        { "buy cue", "PATCH", "/users/me/buy-cue", true, """{"index":4}""" },
        { "buy chat", "PATCH", "/users/me/buy-chat", true, """{"index":2}""" },
        { "avatars", "GET", "/avatars", true, null },
        { "owned avatars", "GET", "/avatars/my", true, null },
        { "avatar purchase", "POST", "/avatars/purchase/a%2Fb%20%22c%22", true, "" },
        { "active avatar", "PATCH", "/users/me/active-avatar", true, """{"avatarId":"a/b \"c\""}""" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task Each_call_sends_its_method_path_headers_and_body(string call, string method, string target, bool authorized, string? body)
    {
        // A new server and harness on each pass, so the requests recorded for one token can't be
        // taken for those of the other.
        foreach (var token in new[] { "tok-1", null })
        {
            await using var server = await RecordingServer.StartAsync();
            using var game = new GameClientHarness(server.Address);
            // Must come before the call: the token in the header and the player's own id in the
            // match record are taken from this session. No token is saved as an empty text.
            SessionManager.Instance.SaveSession(token ?? "", "me", "me@x.io", "Me");
            Start(game, call);
            game.RunUntil(() => !server.Requests.IsEmpty);
            // The player-data reply goes on to a balance fetch: only its first request is the call's own.
            var request = call == "player data" ? server.Requests.First() : server.Single();

            Assert.Equal(method, request.Method);
            Assert.Equal(target, request.Target);
            Assert.Equal(body ?? "", request.Body);
            // A request without a body must not claim a content type, not even when it is a POST.
            if (body is null or "") Assert.False(request.Headers.ContainsKey("Content-Type"), call);
            else Assert.Equal(BackendHttp.JsonContentType, request.Headers["Content-Type"]);
            // Login, registration and the reset request must leave the header out even on the pass
            // where a token is saved.
            if (!authorized) Assert.False(request.Headers.ContainsKey("Authorization"), call);
            // Without a token the header is still sent: "Bearer " (the server trims the blank).
            else Assert.Equal(token is null ? "Bearer" : "Bearer " + token, request.Headers["Authorization"]);
        }
    }

    /// <summary>
    /// The arguments are picked to need care on the way out, with quotes, slashes, blanks and
    /// nulls, so the expected rows show how each client treats them.
    /// </summary>
    private static void Start(GameClientHarness game, string call)
    {
        var gm = game.Gm;
        switch (call)
        {
            // The quote, the backslash and the line break must come out escaped in the JSON body,
            // while the slash stays as it is.
            case "login": game.Core.StartCoroutine(AuthService.Instance.LoginTask("a\"b@x.io", "p\\w/\n", _ => { })); break;
            // The symbol after the name is dropped, so only Ann is sent, and a null phone number
            // goes out as an empty text.
            case "register": game.Core.StartCoroutine(AuthService.Instance.RegisterTask("a@x.io", "pw", "Ann\U0001F3B1", null, _ => { })); break;
            case "forgot": game.Core.StartCoroutine(AuthService.Instance.ForgotPasswordTask("a@x.io", _ => { })); break;
            case "balance": CurrencyService.GetBalance(null); break;
            case "add coins": CurrencyService.AddCoinsRequest(50); break;
            // The room name is sent as the matchId. In the next case it is null and goes out as an
            // empty text, so the key is still there.
            case "deduct": gm.roomName = "Table \"1\""; CurrencyService.RemoveCoinsRequest(30); break;
            case "deduct without room": gm.roomName = null; CurrencyService.RemoveCoinsRequest(30); break;
            // The currencies are not part of the request: the client fetches the whole list and
            // picks the rate from it afterwards.
            case "rates": CurrencyPairService.GetRate("usd", "kes", _ => { }); break;
            case "add friend": FriendsService.AddFriend("a\"b/c", null); break;
            case "remove friend": FriendsService.RemoveFriend("a\"b/c", null); break;
            // The id becomes a%2Fb%20c%22 in the path. An unescaped slash would split it into two
            // segments.
            case "check friend": FriendsService.CheckFriend("a/b c\"", null); break;
            case "friends": FriendsService.GetFriends(_ => { }); break;
            // The record is put together from game state: the win makes the session's player the
            // winner and the opponent the loser, table number 13 gives the table name, and the
            // stored preference gives the country code.
            case "record":
                (gm.opponentUserID, gm.iWon, gm.iLost, gm.tableNumber) = ("op", true, false, 13);
                Engine.Storage.PlayerPrefs.SetString(PreferenceKeys.SelectedCountryCode, "KE");
                MatchService.RecordMatch(100, 170, null);
                break;
            // The & is sent as %26, or it would start a new query parameter. In the next case an
            // empty country leaves the parameter out altogether.
            case "leaderboard": MatchService.GetLeaderboard(_ => { }, "K&E"); break;
            case "leaderboard without country": MatchService.GetLeaderboard(_ => { }, ""); break;
            case "country": PlayerStatsService.UpdateCountryData("KE"); break;
            case "player data": PlayerDataService.GetPlayerDataRequest(); break;
            case "used cue": PlayerDataService.SetUsedCue(3, -1, 8, 7); break;
            case "buy cue": PlayerDataService.UpdateBoughtCues(4); break;
            case "buy chat": PlayerDataService.UpdateBoughtChats(2); break;
            case "avatars": game.Core.StartCoroutine(AvatarCalls.Catalogue(_ => { })); break;
            case "owned avatars": game.Core.StartCoroutine(AvatarCalls.Owned(_ => { })); break;
            // The same id travels in two ways: percent-escaped in the path here, and JSON-escaped
            // in the body of the next case.
            case "avatar purchase": game.Core.StartCoroutine(AvatarCalls.Purchase("a/b \"c\"", _ => { })); break;
            case "active avatar": game.Core.StartCoroutine(AvatarCalls.SetActive("a/b \"c\"", _ => { })); break;
            // A row in Calls without a case here fails at once, instead of waiting for a request
            // that won't come.
            default: throw new ArgumentException(call);
        }
    }

    [Fact]
    public async Task Offline_play_sends_no_wallet_change_and_no_match_record()
    {
        await using var server = await RecordingServer.StartAsync();
        using var game = new GameClientHarness(server.Address);
        game.Gm.offlineMode = true;
        game.Gm.coinsCount = 100;
        // Nullable, and Assert.False rejects null as well, so the last assertion also proves that
        // the callback was called.
        bool? recorded = null;
        CurrencyService.AddCoinsRequest(50);
        CurrencyService.RemoveCoinsRequest(50);
        // Offline the match is not recorded, but the caller still gets an answer, false, and is
        // not left waiting.
        MatchService.RecordMatch(10, 17, ok => recorded = ok);
        PlayerDataService.GetPlayerDataRequest();
        // There is no event to wait for when nothing should happen, so the game runs a fixed
        // number of frames to give a stray request time to show up.
        game.RunFrames(30);
        Assert.Empty(server.Requests);
        Assert.Equal(100, game.Gm.coinsCount);
        Assert.False(recorded);
    }
}
