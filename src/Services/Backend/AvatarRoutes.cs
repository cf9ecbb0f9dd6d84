/*
 * Serves the avatars table, each player's rows in owned_avatars and the active choice kept in the
 * users row. Catalogue and Owned turn rows into JSON through Dto, whose picture links lead back to
 * Picture, which makes the PNG from the row's id and rarity. Purchase looks up the price first,
 * then consumes a shop debit and inserts the ownership in one transaction, so neither is kept
 * without the other. SetActive lets a player use only what is free or owned.
 */
using System.Globalization;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// "/avatars": the catalogue, the player's own avatars, purchases and the active avatar. The
/// pictures at the catalogue's addresses are public: the game fetches them without a token.
/// A purchase records ownership against the coins the shop took through the wallet just before.
/// </summary>
public static class AvatarRoutes
{
    /// <summary>
    /// Both the route and the links built by PictureUrl start from this, so they cannot drift
    /// apart. The file name is appended directly, hence the closing slash.
    /// </summary>
    public const string PicturePath = "/avatars/images/";

    public static void Map(WebApplication app, RouteGroupBuilder session)
    {
        app.MapGet(PicturePath + "{file}", Picture).AllowAnonymous();
        session.MapGet("/avatars", Catalogue);
        session.MapGet("/avatars/my", Owned);
        session.MapPost("/avatars/purchase/{avatarId}", Purchase);
        session.MapPatch("/users/me/active-avatar", SetActive);
    }

    private static async Task<IResult> Catalogue(HttpContext context, IBackendStore store)
    {
        await using var connection = await store.OpenAsync(context.RequestAborted);
        // The id breaks ties between equal sort_order values, which keeps the list in the same
        // order from call to call.
        var avatars = await connection.QueryAsync<AvatarRow>("SELECT id, name, price, rarity FROM avatars ORDER BY sort_order, id");
        return Results.Json(avatars.Select(a => Dto(context, a)));
    }

    private static async Task<IResult> Owned(HttpContext context, IBackendStore store)
    {
        await using var connection = await store.OpenAsync(context.RequestAborted);
        var avatars = await connection.QueryAsync<AvatarRow>(
            """
            SELECT a.id, a.name, a.price, a.rarity FROM avatars a JOIN owned_avatars o ON o.avatar_id = a.id
            WHERE o.user_id = @me ORDER BY a.sort_order, a.id
            """,
            new { me = context.User.Id() });
        return Results.Json(avatars.Select(a => Dto(context, a)));
    }

    /// <summary>Records an avatar as owned, against a shop debit of at least its price when it is not free.</summary>
    private static async Task<IResult> Purchase(string avatarId, HttpContext context, IBackendStore store, ShopDebits debits)
    {
        avatarId = RouteText.Decoded(avatarId);
        var me = context.User.Id();
        // An unknown id ends here with a 404, before any debit is looked for.
        var price = await PriceOfAsync(store, avatarId) ?? throw ApiException.NotFound("There is no avatar with this id");
        // The callback reports false when no debit covers the price. Each run opens its own
        // connection and transaction, so a run that returns false or throws is rolled back on
        // disposal and leaves nothing behind.
        var recorded = await debits.WithDebitAsync(async exact =>
        {
            // The store calls inside take no cancellation token: a client that hangs up does not
            // interrupt them halfway.
            await using var connection = await store.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // Checked before the debit is touched, so buying an avatar twice answers 409 and
            // leaves the debit unspent.
            var owned = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM owned_avatars WHERE user_id = @me AND avatar_id = @avatarId", new { me, avatarId }, transaction);
            if (owned > 0) throw ApiException.Conflict("This avatar is already owned");
            // A free avatar skips the debit: "1" costs 0 and is just recorded, while "5" needs a
            // debit for 500. The debit is consumed on this same transaction, so it comes back if
            // the insert below fails.
            if (price > 0 && !await ShopDebits.TryConsumeInAsync(connection, transaction, me, price, "avatar " + avatarId, exact)) return false;
            await connection.ExecuteAsync(
                "INSERT INTO owned_avatars (user_id, avatar_id, created_at) VALUES (@me, @avatarId, @now)",
                new { me, avatarId, now = Clock.Now() }, transaction);
            await transaction.CommitAsync();
            return true;
        }, context.RequestAborted);
        if (!recorded) throw ShopDebits.NoDebit();
        return ApiErrors.Message("Avatar purchased");
    }

    /// <summary>The shop's price of a catalogue avatar (an avatar only the database lists keeps its own); null for no such avatar.</summary>
    private static async Task<long?> PriceOfAsync(IBackendStore store, string avatarId)
    {
        await using var connection = await store.OpenAsync();
        var stored = await connection.QuerySingleOrDefaultAsync<long?>("SELECT price FROM avatars WHERE id = @avatarId", new { avatarId });
        // The row must exist even for an id that the shop list knows; the list only decides the
        // price.
        if (stored is null) return null;
        // The shop list wins over the column: for "5" the result is 500 whatever the row says.
        return ShopPrices.TryAvatarPrice(avatarId, out var price) ? price : stored;
    }

    /// <summary>An avatar becomes active when it is free or owned.</summary>
    private static async Task<IResult> SetActive(HttpContext context, IBackendStore store)
    {
        var me = context.User.Id();
        var body = await JsonBody.ReadAsync(context.Request);
        var avatarId = body.Text("avatarId", 64);
        // The users row holds the active avatar as a number, so the id has to be plain digits
        // within int range; "+5", " 5" or "fox" is answered like an unknown avatar.
        if (!int.TryParse(avatarId, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            throw ApiException.NotFound("There is no avatar with this id");
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Counted apart from the ownership test below so that an unknown avatar gives 404 and a
        // known but unowned one 400.
        var known = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM avatars WHERE id = @avatarId", new { avatarId }, transaction);
        if (known == 0) throw ApiException.NotFound("There is no avatar with this id");
        var usable = await connection.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM avatars a WHERE a.id = @avatarId
              AND (a.price = 0 OR EXISTS (SELECT 1 FROM owned_avatars o WHERE o.user_id = @me AND o.avatar_id = a.id))
            """,
            new { avatarId, me }, transaction);
        if (usable == 0) throw ApiException.BadRequest("This avatar is not owned");
        await connection.ExecuteAsync("UPDATE users SET avatar_id = @number WHERE id = @me", new { number, me }, transaction);
        await transaction.CommitAsync();
        return ApiErrors.Message("Active avatar updated");
    }

    private static async Task<IResult> Picture(string file, IBackendStore store)
    {
        // "5.png" gives the id "5". The ending is compared case-sensitively, so "5.PNG" does not.
        var id = file.EndsWith(".png", StringComparison.Ordinal) ? file[..^4] : "";
        await using var connection = await store.OpenAsync();
        var avatar = await connection.QuerySingleOrDefaultAsync<AvatarRow>("SELECT id, name, price, rarity FROM avatars WHERE id = @id", new { id });
        if (avatar is null) throw ApiException.NotFound("There is no avatar with this id");
        // A numeric id is its own seed ("12" gives 12); any other id uses its length ("fox" gives
        // 3). The same row therefore yields the same arguments on each request.
        var seed = int.TryParse(avatar.Id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : avatar.Id.Length;
        return Results.Bytes(AvatarPictures.Png(seed, avatar.Rarity), "image/png");
    }

    private static object Dto(HttpContext context, AvatarRow a) => new
    {
        id = a.Id,
        name = a.Name,
        imageUrl = PictureUrl(context, a.Id),
        price = a.Price,
        rarity = a.Rarity,
    };

    /// <summary>The public address of an avatar's picture, on the host the request came to.</summary>
    public static string PictureUrl(HttpContext context, string avatarId) =>
        $"{context.Request.Scheme}://{context.Request.Host}{PicturePath}{Uri.EscapeDataString(avatarId)}.png";

    /// <summary>
    /// Price is a long because SQLite hands integers over as 64-bit, and Dapper matches the
    /// constructor by column type as well as by name and order.
    /// </summary>
    private sealed record AvatarRow(string Id, string Name, long Price, string Rarity);
}
