using Dapper;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// "/users/friends/": friendship takes both players. One player's add is a request, kept as that
/// player's row; once the other adds back, the two are friends: only then does either see the other
/// in the list, as a friend in the check, or hear the other's status. Removing ends it (or withdraws
/// the request) for both. Adding twice is not an error.
/// </summary>
public static class FriendRoutes
{
    public static void Map(RouteGroupBuilder session)
    {
        var group = session.MapGroup("/users/friends");
        group.MapPost("/add", Add);
        group.MapPost("/remove", Remove);
        group.MapGet("/check/{friendUserId}", Check);
        group.MapGet("/list", List);
    }

    private static async Task<IResult> Add(HttpContext context, IBackendStore store)
    {
        var me = context.User.Id();
        var friend = await FriendIdAsync(context);
        if (friend == me) throw ApiException.BadRequest("Players cannot befriend themselves");
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var exists = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = @friend", new { friend }, transaction);
        if (exists == 0) throw ApiException.NotFound("There is no player with this id");
        const string insert = """
            INSERT INTO friends (user_id, friend_id, created_at) VALUES (@a, @b, @now) ON CONFLICT (user_id, friend_id) DO NOTHING
            """;
        await connection.ExecuteAsync(insert, new { a = me, b = friend, now = Clock.Now() }, transaction);
        var addedBack = await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM friends WHERE user_id = @friend AND friend_id = @me", new { friend, me }, transaction);
        await transaction.CommitAsync();
        return ApiErrors.Message(addedBack > 0 ? "Friend added" : "Friend request sent; you are friends once this player adds you too");
    }

    private static async Task<IResult> Remove(HttpContext context, IBackendStore store)
    {
        var me = context.User.Id();
        var friend = await FriendIdAsync(context);
        await using var connection = await store.OpenAsync();
        // A single statement removes both directions together, so no explicit transaction is
        // needed. It normally deletes 2 rows; 0 means there was no friendship, so a second removal
        // gets a 404 where a second add succeeds.
        var removed = await connection.ExecuteAsync(
            "DELETE FROM friends WHERE (user_id = @me AND friend_id = @friend) OR (user_id = @friend AND friend_id = @me)",
            new { me, friend });
        return removed == 0 ? throw ApiException.NotFound("This player is not a friend") : ApiErrors.Message("Friend removed");
    }

    private static async Task<IResult> Check(string friendUserId, HttpContext context, IBackendStore store)
    {
        friendUserId = RouteText.Decoded(friendUserId);
        await using var connection = await store.OpenAsync(context.RequestAborted);
        var count = await connection.ExecuteScalarAsync<long>(
            $"SELECT COUNT(*) FROM friends f WHERE f.user_id = @me AND f.friend_id = @friendUserId AND {BothWays}",
            new { me = context.User.Id(), friendUserId });
        return Results.Json(new { isFriend = count > 0 });
    }

    private static async Task<IResult> List(HttpContext context, IBackendStore store)
    {
        await using var connection = await store.OpenAsync(context.RequestAborted);
        var friends = await connection.QueryAsync<(string UserId, string DisplayName, string? AvatarId)>(
            $"""
            SELECT u.id, u.display_name, a.id FROM friends f JOIN users u ON u.id = f.friend_id
            LEFT JOIN avatars a ON a.id = CAST(u.avatar_id AS TEXT)
            WHERE f.user_id = @me AND {BothWays} ORDER BY f.created_at, u.id
            """,
            new { me = context.User.Id() });
        // Presence comes from the chat service; the backend does not know it.
        return Results.Json(friends.Select(f => new
        {
            userId = f.UserId, displayName = f.DisplayName, onlineStatus = "unknown",
            avatarUrl = f.AvatarId is null ? "" : AvatarRoutes.PictureUrl(context, f.AvatarId),
        }));
    }

    /// <summary>The condition, on a row "f" of the friends table, that its friend added its user back.</summary>
    public const string BothWays = "EXISTS (SELECT 1 FROM friends back WHERE back.user_id = f.friend_id AND back.friend_id = f.user_id)";

    /// <summary>
    /// Refuses an id that is missing, empty, longer than 64 characters or holding control
    /// characters, so callers get a non-empty text. Whether the player exists is left to them.
    /// </summary>
    private static async Task<string> FriendIdAsync(HttpContext context)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var id = body.Text("friendUserId", 64);
        return id.Length == 0 ? throw ApiException.BadRequest("friendUserId is empty") : id;
    }
}
