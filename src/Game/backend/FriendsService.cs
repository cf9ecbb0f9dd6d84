/*
 * Sends the friend calls to the backend and turns each outcome into a callback. The methods build
 * a request with BackendHttp.Call and pass it to BackendHttp.StartOnOnlineCore, whose result says
 * whether it was started. A started request reports from its reply handler; one that was not
 * started is reported by the method itself, so the caller still gets an answer. Adding and
 * removing share Change, while the two reading calls also turn an unreadable reply into a failure.
 */
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>The friends client: add, remove, check one user and fetch the list. Each call ends with one callback.</summary>
public static class FriendsService
{
    public const string AddPath = "/users/friends/add";
    public const string RemovePath = "/users/friends/remove";
    public const string CheckPath = "/users/friends/check/";
    public const string ListPath = "/users/friends/list";

    public static void AddFriend(string? friendUserId, Action<bool, string?>? callback) =>
        Change(AddPath, friendUserId, "Friend added successfully", "Failed to add friend", callback);

    public static void RemoveFriend(string? friendUserId, Action<bool, string?>? callback) =>
        Change(RemovePath, friendUserId, "Friend removed successfully", "Failed to remove friend", callback);

    /// <summary>
    /// Posts the friend's id and reports success with a null error, so callers can treat a non-null
    /// text as the reason for a failure.
    /// </summary>
    private static void Change(string path, string? friendUserId, string successLog, string fallback, Action<bool, string?>? callback)
    {
        var json = "{\"friendUserId\":" + BackendJson.Quote(friendUserId) + "}";
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Post, StaticStrings.ApiBaseUrl + path, json, authorized: true, reply =>
        {
            if (reply.Success)
            {
                Log.Info(successLog);
                callback?.Invoke(true, null);
                return;
            }
            var message = BackendJson.MessageOf(reply.Text);
            // A reply without a message still gives the caller a text, for example "Failed to add
            // friend"; the raw reply goes only to the log.
            var error = string.IsNullOrEmpty(message) ? fallback : message;
            Log.Error(error + ": " + reply.Text);
            callback?.Invoke(false, error);
        }), fallback);
        if (!started) callback?.Invoke(false, fallback);
    }

    /// <summary>
    /// The flag alone does not tell a failure from a plain no: false with a null error means the
    /// user is not a friend, false with a text means the check failed.
    /// </summary>
    public static void CheckFriend(string? friendUserId, Action<bool, string?>? callback)
    {
        // The id is part of the path here, not of a JSON body, so it is escaped for a URL instead
        // of quoted.
        var url = StaticStrings.ApiBaseUrl + CheckPath + BackendHttp.Escape(friendUserId);
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Get, url, null, authorized: true, reply =>
        {
            if (!reply.Success)
            {
                Log.Error("Failed to check friend: " + reply.Text);
                callback?.Invoke(false, reply.Text);
                return;
            }
            try
            {
                callback?.Invoke(BackendJson.Read<CheckFriendResponse>(reply.Text).isFriend, null);
            }
            catch (JsonException e)
            {
                Log.Error("Failed to parse check friend response: " + e.Message);
                callback?.Invoke(false, e.Message);
            }
        }), "Failed to check friend");
        if (!started) callback?.Invoke(false, "no online core");
    }

    /// <summary>The friends in reply order; an empty list on any failure, never null.</summary>
    public static void GetFriends(Action<List<FriendData>> callback)
    {
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Get, StaticStrings.ApiBaseUrl + ListPath, null, authorized: true, reply =>
        {
            if (!reply.Success)
            {
                Log.Error("Failed to get friends list: " + reply.Text);
                callback([]);
                return;
            }
            try
            {
                // The reply is a bare array, read as one: it is never spliced into another document.
                var list = new FriendListResponse { data = BackendJson.ReadArray<FriendData>(reply.Text) };
                // Null elements are dropped, so a reply of [null, A, B] gives A, B and callers
                // need no null check per friend.
                callback(list.data.Where(f => f is not null).ToList());
            }
            catch (JsonException e)
            {
                Log.Error("Failed to parse friends list: " + e.Message);
                callback([]);
            }
        }), "Failed to get friends list");
        if (!started) callback([]);
    }
}
