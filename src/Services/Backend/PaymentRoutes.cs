using System.Globalization;
using System.Text.Encodings.Web;
using Dapper;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// Deposits and withdrawals. The game asks for a payment token (<c>POST /wallets/payment-token</c>)
/// and puts it in the payment page's address in place of its session token: the token is good for
/// that one payment only (its kind, amount and player are kept here), for ten minutes, once, and no
/// other route takes it. This machine's stand-in for the payments host serves the pages under
/// "/payments/": the request shown with Confirm and Decline; Confirm moves the wallet here, once, in the ledger.
/// </summary>
public static class PaymentRoutes
{
    public const string PagesPath = "/payments";
    public const string TokenQueryKey = "accessToken";
    /// <summary>
    /// These words serve as the body's kind, the page's path segment, the stored kind and the kind
    /// passed to the wallet move, so changing one also strands tokens already stored under the old
    /// word.
    /// </summary>
    public const string Deposit = "deposit", Withdraw = "withdraw";

    /// <summary>
    /// Counted from created_at and checked again when the answer arrives, so opening the page does
    /// not extend it.
    /// </summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public static void Map(WebApplication app, RouteGroupBuilder session)
    {
        session.MapPost("/wallets/payment-token", IssueToken);
        // Tokens are issued either way; only the pages depend on this option.
        if (!app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<BackendOptions>>().Value.PaymentsStandIn) return;
        // A browser opening these pages sends no session token, so the payment token in the query
        // or form is what admits the request.
        var pages = app.MapGroup(PagesPath).AllowAnonymous();
        pages.MapGet("/" + Deposit, (HttpContext c, IBackendStore s) => Page(c, s, Deposit));
        pages.MapGet("/" + Withdraw, (HttpContext c, IBackendStore s) => Page(c, s, Withdraw));
        pages.MapPost("/confirm", (HttpContext c, IBackendStore s) => Answer(c, s, confirm: true));
        pages.MapPost("/decline", (HttpContext c, IBackendStore s) => Answer(c, s, confirm: false));
        pages.MapGet("/api/paystack/success-callback", () => Html("Payment", "<p>The payment is finished. You can close this page and go back to the game.</p>"));
    }

    private static async Task<IResult> IssueToken(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var kind = body.Text("kind", 16);
        if (kind is not (Deposit or Withdraw)) throw ApiException.BadRequest("kind must be deposit or withdraw");
        var amount = body.Integer("amount", 1, WalletRoutes.MaxAmount);
        // Only the hash is stored. The plain token leaves in this response and cannot be read back
        // from the table.
        var token = SessionTokens.NewToken();
        await using var connection = await store.OpenAsync();
        // An empty used_at marks the payment as open; OpenPaymentAsync and the update in Answer
        // both test for it.
        await connection.ExecuteAsync(
            """
            INSERT INTO payment_tokens (token_hash, user_id, kind, amount, created_at, used_at, outcome)
            VALUES (@hash, @me, @kind, @amount, @now, '', '')
            """,
            new { hash = SessionTokens.Hash(token), me = context.User.Id(), kind, amount, now = Clock.Now() });
        return Results.Json(new { token, expiresInSeconds = (int)Lifetime.TotalSeconds }, statusCode: StatusCodes.Status201Created);
    }

    /// <summary>The stand-in's page: what the token's payment is, and the two buttons.</summary>
    private static async Task<IResult> Page(HttpContext context, IBackendStore store, string kind)
    {
        NoKeeping(context);
        var token = context.Request.Query[TokenQueryKey].ToString();
        await using var connection = await store.OpenAsync();
        // Passing the kind ties the token to its page: a deposit token opened under the withdraw
        // path is refused as unknown. Nothing is written here, so the page can be reloaded until
        // the payment is answered or expires.
        var payment = await OpenPaymentAsync(connection, token, kind);
        var name = await connection.QuerySingleOrDefaultAsync<string>("SELECT display_name FROM users WHERE id = @id", new { id = payment.UserId }) ?? "";
        var html = HtmlEncoder.Default;
        var what = kind == Deposit ? "Deposit" : "Withdrawal";
        var amount = payment.Amount.ToString(CultureInfo.InvariantCulture);
        // The token came from the query, so it is encoded before it goes into the attribute. The
        // hidden field carries it into the POST body, where Answer reads it. The action, id and
        // label are constants from the calls below.
        var form = (string action, string id, string label) =>
            $"""<form method="post" action="{PagesPath}/{action}"><input type="hidden" name="{TokenQueryKey}" value="{html.Encode(token)}"><button id="{id}" type="submit">{label}</button></form>""";
        return Html(what, $"""
            <h1 id="title">{what}</h1>
            <p id="request">{what} of <b id="amount">{amount}</b> coins {(kind == Deposit ? "to" : "from")} the wallet of <b id="player">{html.Encode(name)}</b>.</p>
            <p>This page stands in for the payments provider on this machine: nothing is charged or paid out.</p>
            {form("confirm", "confirm", "Confirm")}
            {form("decline", "decline", "Decline")}
            """);
    }

    /// <summary>Confirm moves the coins and uses the token up; Decline only uses it up. A refusal changes nothing.</summary>
    private static async Task<IResult> Answer(HttpContext context, IBackendStore store, bool confirm)
    {
        NoKeeping(context);
        if (!context.Request.HasFormContentType) throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "The answer must be a form");
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var token = form[TokenQueryKey].ToString();
        await using var connection = await store.OpenAsync();
        // Using up the token and moving the coins commit together. An exception before the commit,
        // such as one from the wallet move, rolls both back and leaves the token open.
        await using var transaction = await connection.BeginTransactionAsync();
        var payment = await OpenPaymentAsync(connection, token, kind: null, transaction);
        var outcome = confirm ? "confirmed" : "declined";
        // The used_at condition repeats the earlier check inside the write itself: if two answers
        // both read the row as open, only the one whose update still matches it changes a row, and
        // the other gets 0 and is refused.
        var taken = await connection.ExecuteAsync(
            "UPDATE payment_tokens SET used_at = @now, outcome = @outcome WHERE token_hash = @hash AND used_at = ''",
            new { now = Clock.Now(), outcome, hash = SessionTokens.Hash(token) }, transaction);
        if (taken != 1) throw Refused("This payment was answered already");
        long balance = 0;
        if (confirm)
        {
            // Amounts are stored positive, so the kind gives the sign: a withdrawal of 500 passes
            // -500.
            var delta = payment.Kind == Deposit ? payment.Amount : -payment.Amount;
            balance = await WalletRoutes.MoveInAsync(connection, transaction, payment.UserId, delta, payment.Kind, "");
        }
        await transaction.CommitAsync();
        var what = payment.Kind == Deposit ? "Deposit" : "Withdrawal";
        return Html(what, confirm
            ? $"""<p id="outcome">{what} of {payment.Amount.ToString(CultureInfo.InvariantCulture)} coins confirmed. The balance is <b id="balance">{balance.ToString(CultureInfo.InvariantCulture)}</b>. You can close this page.</p>"""
            : $"""<p id="outcome">{what} declined; nothing was moved. You can close this page.</p>""");
    }

    /// <summary>The unused, unexpired payment of <paramref name="token"/> (of <paramref name="kind"/> when given), or a refusal.</summary>
    private static async Task<PaymentRow> OpenPaymentAsync(System.Data.Common.DbConnection connection, string token, string? kind,
        System.Data.Common.DbTransaction? transaction = null)
    {
        // Missing or overlong tokens are turned away before any hashing or query.
        if (token.Length is 0 or > 128) throw Refused("This page needs the payment's token");
        var payment = await connection.QuerySingleOrDefaultAsync<PaymentRow>(
            "SELECT user_id AS UserId, kind, amount, created_at AS CreatedAt, used_at AS UsedAt FROM payment_tokens WHERE token_hash = @hash",
            new { hash = SessionTokens.Hash(token) }, transaction);
        // An unknown token and one of the wrong kind get the same message. Answer passes a null
        // kind, as its form does not name one, and takes the kind from the row.
        if (payment is null || (kind is not null && payment.Kind != kind)) throw Refused("This payment token is not known");
        if (payment.UsedAt.Length != 0) throw Refused("This payment was answered already");
        // Clock.Now wrote this in the "O" format, whose offset RoundtripKind keeps, so the
        // subtraction compares true instants. A token made at 12:00:00 still passes at exactly
        // 12:10:00 and is refused after that.
        var created = DateTimeOffset.Parse(payment.CreatedAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        if (DateTimeOffset.UtcNow - created > Lifetime) throw Refused("This payment token has expired; start the payment again in the game");
        return payment;
    }

    private static ApiException Refused(string message) => new(StatusCodes.Status403Forbidden, message);

    /// <summary>The pages' addresses hold a token: nothing keeps them or passes them on.</summary>
    private static void NoKeeping(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// Title and body are inserted as they are, so callers must encode any text that is not their
    /// own. The doubled dollar sign makes {{ }} the placeholders and leaves the single braces of
    /// the CSS literal. The policy allows inline styles and forms posting to the same origin; a
    /// script or image added to a page would be blocked.
    /// </summary>
    private static IResult Html(string title, string body) => Results.Content(
        $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>{{title}}</title>
        <meta http-equiv="Content-Security-Policy" content="default-src 'none'; style-src 'unsafe-inline'; form-action 'self'">
        <style>body{font-family:sans-serif;max-width:32em;margin:2em auto}form{display:inline-block;margin-right:1em}button{font-size:1.2em;padding:.4em 1.2em}</style>
        </head><body>
        {{body}}
        </body></html>
        """, "text/html; charset=utf-8");

    /// <summary>
    /// Dapper fills this through its constructor, so the columns of the query in OpenPaymentAsync
    /// must keep these names, this order and matching types.
    /// </summary>
    private sealed record PaymentRow(string UserId, string Kind, long Amount, string CreatedAt, string UsedAt);
}
