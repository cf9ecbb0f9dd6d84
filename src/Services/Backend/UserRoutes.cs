/*
 * Serves the signed-in player's own row of the users table: one route reads it, the others each
 * change one column. The account is taken from context.User and not from the body, so a request
 * cannot name another player. The simple changes read the JSON body, check the value and hand it
 * to SetAsync, which writes it and notices a missing account. Purchases go through BuyItem
 * instead, which runs under ShopDebits.WithDebitAsync so that an item is recorded together with
 * the consumption of the debit that paid for it. Refusals are thrown as ApiException.
 */
using System.Globalization;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// "/users/me/": the player's own data (profile, statistics, wallet, owned items, equipped cue) and
/// its changes: country, display name, phone number, equipped cue and bought items.
/// </summary>
public static class UserRoutes
{
    /// <summary>The highest cue or chat-pack index the shops may record.</summary>
    public const int MaxItemIndex = 999;

    /// <summary>
    /// The two purchase routes share one handler and differ in the column they pass. That name is
    /// put into the SQL text itself, where a parameter cannot stand, so it must remain a constant
    /// and not come from the request.
    /// </summary>
    public static void Map(RouteGroupBuilder session)
    {
        var group = session.MapGroup("/users/me");
        group.MapGet("/data", Data);
        group.MapPatch("/country", Country);
        group.MapPatch("/display-name", DisplayName);
        group.MapPatch("/phone", Phone);
        group.MapPatch("/used-cue", UsedCue);
        group.MapPatch("/buy-cue", (HttpContext c, IBackendStore s, ShopDebits d) => BuyItem(c, s, d, "owned_cues"));
        group.MapPatch("/buy-chat", (HttpContext c, IBackendStore s, ShopDebits d) => BuyItem(c, s, d, "owned_chats"));
    }

    /// <summary>
    /// Reads the whole profile in one query, and answers not found when the account's row is gone
    /// although the request still carries its id.
    /// </summary>
    private static async Task<IResult> Data(HttpContext context, IBackendStore store)
    {
        await using var connection = await store.OpenAsync(context.RequestAborted);
        var u = await connection.QuerySingleOrDefaultAsync<UserDataRow>(
            """
            SELECT id, email, display_name AS DisplayName, owned_cues AS OwnedCues, owned_chats AS OwnedChats, used_cue AS UsedCue,
                own_emoji_pack AS OwnEmojiPack, phone_number AS PhoneNumber, avatar_id AS AvatarId, games_won AS GamesWon,
                games_lost AS GamesLost, games_played AS GamesPlayed, balance, country
            FROM users WHERE id = @id
            """,
            new { id = context.User.Id() }) ?? throw ApiException.NotFound("The account no longer exists");
        // These names are the JSON the client reads, so renaming one changes the protocol. The
        // stored emoji-pack number becomes a boolean, and the balance sits inside a wallet object.
        return Results.Json(new
        {
            id = u.Id,
            email = u.Email,
            displayName = u.DisplayName,
            ownedCues = u.OwnedCues,
            ownedChats = u.OwnedChats,
            usedCue = u.UsedCue,
            ownEmojiPack = u.OwnEmojiPack != 0,
            phoneNumber = u.PhoneNumber,
            avatarId = u.AvatarId,
            gamesWon = u.GamesWon,
            gamesLost = u.GamesLost,
            gamesPlayed = u.GamesPlayed,
            wallet = new { balance = u.Balance },
            country = u.Country,
        });
    }

    private static async Task<IResult> Country(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var country = body.Text("country", 2);
        // An empty text is accepted and clears the country. Otherwise the form alone is checked:
        // "TN" passes, while "tn" and "T" are refused.
        if (country.Length != 0 && (country.Length != 2 || !country.All(char.IsAsciiLetterUpper)))
            throw ApiException.BadRequest("country must be a two-letter country code in capitals");
        await SetAsync(store, context, "country", country);
        return ApiErrors.Message("Country updated");
    }

    private static async Task<IResult> DisplayName(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        // Trimmed before the checks, so a name of spaces counts as empty and the stored name has
        // no outer blanks.
        var name = body.Text("displayName", 32).Trim();
        if (name.Length == 0) throw ApiException.BadRequest("The display name is empty");
        // Trim removes white space at the ends only; this also refuses a name that is not empty
        // but would show nothing.
        if (!VisibleText.HasVisible(name)) throw ApiException.BadRequest("The display name needs a visible character");
        await SetAsync(store, context, "display_name", name);
        return ApiErrors.Message("Display name updated");
    }

    private static async Task<IResult> Phone(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var phone = body.Text("phoneNumber", 32);
        // Trim serves the emptiness test alone; the number is stored as it was sent.
        if (phone.Trim().Length == 0) throw ApiException.BadRequest("The phone number is empty");
        await SetAsync(store, context, "phone_number", phone);
        return ApiErrors.Message("Phone number updated");
    }

    private static async Task<IResult> UsedCue(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var index = body.Integer("index", 0, MaxItemIndex);
        var power = body.Integer("power", -1000, 1000);
        var aim = body.Integer("aim", -1000, 1000);
        var time = body.Integer("time", -1000, 1000);
        // Stores the four values in this fixed order, each in single quotes and joined by
        // semicolons: index 3, power 10, aim -5 and time 0 give '3';'10';'-5';'0'. The invariant
        // culture keeps digits and minus sign the same on any server.
        var text = string.Join(";", new[] { index, power, aim, time }.Select(v => "'" + v.ToString(CultureInfo.InvariantCulture) + "'"));
        await SetAsync(store, context, "used_cue", text);
        return ApiErrors.Message("Equipped cue updated");
    }

    /// <summary>
    /// Adds the item to the owned list in the game's own form, once, against a shop debit of at least
    /// the item's price; an item owned already is answered as recorded and takes no debit.
    /// </summary>
    private static async Task<IResult> BuyItem(HttpContext context, IBackendStore store, ShopDebits debits, string column)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var index = body.Integer("index", 0, MaxItemIndex);
        var cue = column == "owned_cues";
        // The column decides which price list is asked, and both branches fill the same price. An
        // unknown index is refused before any waiting for a debit begins.
        var known = cue ? ShopPrices.TryCuePrice(index, out var price) : ShopPrices.TryChatPackPrice(index, out price);
        if (!known) throw ApiException.BadRequest(cue ? "There is no cue with this index" : "There is no chat pack with this index");
        // Quoted as in the owned list, whose entries are compared whole, so '1' is not found in a
        // list that holds only '12'.
        var entry = "'" + index.ToString(CultureInfo.InvariantCulture) + "'";
        var me = context.User.Id();
        // Written to the debit's consumed_for, for example "cue 7"; that takes the debit out of
        // later searches and shows what it paid for.
        var item = (cue ? "cue " : "chat ") + index.ToString(CultureInfo.InvariantCulture);
        // WithDebitAsync may call this several times, first asking for a debit of the exact price
        // and at the end of the wait for any large enough. Each try opens its own connection and
        // transaction and closes them on return, so none is held while waiting and the owned list
        // is read afresh. The request's abort ends the wait, but is not passed to the database
        // calls of a try.
        var recorded = await debits.WithDebitAsync(async exact =>
        {
            await using var connection = await store.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            var owned = await connection.QuerySingleOrDefaultAsync<string>(
                $"SELECT {column} FROM users WHERE id = @me", new { me }, transaction)
                ?? throw ApiException.NotFound("The account no longer exists");
            // Checked before a debit is looked for, so a repeated request succeeds without paying
            // again. Nothing has been written, so the transaction can end without a commit.
            if (owned.Split(';').Contains(entry)) return true;
            // Shares the transaction with the update below: if that fails, the debit becomes free
            // again. On false nothing was consumed, and the caller waits or gives up.
            if (!await ShopDebits.TryConsumeInAsync(connection, transaction, me, price, item, exact)) return false;
            // Appends to the list just read: '0';'4' with index 7 becomes '0';'4';'7'.
            await connection.ExecuteAsync($"UPDATE users SET {column} = @list WHERE id = @me",
                new { list = owned + ";" + entry, me }, transaction);
            await transaction.CommitAsync();
            return true;
        }, context.RequestAborted);
        // Reached when the last try, which accepts a larger debit too, found none; the answer is
        // 402.
        if (!recorded) throw ShopDebits.NoDebit();
        return ApiErrors.Message("Item recorded");
    }

    /// <summary>Sets one column of the caller's row; <paramref name="column"/> is always one of this class's constants.</summary>
    private static async Task SetAsync(IBackendStore store, HttpContext context, string column, string value)
    {
        await using var connection = await store.OpenAsync();
        // Both engines count the rows matched, not those whose value differs, so setting the same
        // value again still gives 1, and 0 means the account is gone.
        var changed = await connection.ExecuteAsync($"UPDATE users SET {column} = @value WHERE id = @id", new { value, id = context.User.Id() });
        if (changed == 0) throw ApiException.NotFound("The account no longer exists");
    }

    /// <summary>
    /// Dapper fills this through its constructor, matching the query's columns by order, name and
    /// type, so the SELECT in Data and these parameters must change together. The numbers are long
    /// because both engines return these columns as 64-bit integers, on PostgreSQL thanks to
    /// SchemaMigrations.ForPostgres.
    /// </summary>
    private sealed record UserDataRow(string Id, string Email, string DisplayName, string OwnedCues, string OwnedChats, string UsedCue,
        long OwnEmojiPack, string PhoneNumber, long AvatarId, long GamesWon, long GamesLost, long GamesPlayed, long Balance, string Country);
}
