/*
 * Runs the payment routes of a running server end to end and checks the wallet after each answer.
 * Each test starts its own server, registers a player, gets a payment token for a kind and an
 * amount, and then opens the page or posts a form with that token. The wallet's balance and list
 * of moves are the evidence: a status alone does not show that no coins moved. Steps within a test
 * build on each other, since a token that has been answered or aged stays so for the lines after
 * it.
 */
using Dapper;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Authority;

/// <summary>
/// A payment page's token is good for its one payment: its kind, its amount, ten minutes and one
/// answer; the stand-in payments page moves the wallet only on Confirm, and nothing else takes the token.
/// </summary>
public class PaymentTokenTests
{
    [Fact]
    public async Task A_confirmed_deposit_credits_its_own_amount_once_and_a_confirmed_withdrawal_debits_it()
    {
        await using var s = await RunningServices.StartAsync();
        // The display name holds markup so that the page check below can tell escaped text from
        // raw text.
        var (token, me) = await s.RegisterAndLoginAsync("payer@example.com", displayName: "Ama <b>");
        var deposit = await s.PaymentTokenAsync(token, "deposit", 120);

        // The page shows the token's payment, whatever amount its address claims.
        var page = await s.SendAsync(HttpMethod.Get, "/payments/deposit?amount=99999.00&accessToken=" + Uri.EscapeDataString(deposit), null);
        // The address claims 99999.00 while the token was made for 120, so finding 120 in the page
        // shows that the amount comes from the token.
        Assert.Equal(200, page.Status);
        Assert.Contains("<b id=\"amount\">120</b>", page.Text);
        Assert.Contains("Ama &lt;b&gt;", page.Text);
        Assert.Contains("id=\"confirm\"", page.Text);
        Assert.Contains("id=\"decline\"", page.Text);

        // The first confirm uses up the token's one answer. After it both a second confirm and a
        // mere look at the page get 403, and the move list still holds a single 120.
        Assert.Equal(200, (await s.FormAsync("/payments/confirm", deposit)).Status);
        var again = await s.FormAsync("/payments/confirm", deposit);
        Assert.Equal(403, again.Status);
        Assert.NotEmpty(AuthorityTestSupport.Message(again.Text));
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Get, "/payments/deposit?accessToken=" + Uri.EscapeDataString(deposit), null)).Status);
        Assert.Equal(120, s.Wallet(me).Balance);
        Assert.Equal([(120L, "deposit")], s.Wallet(me).Moves);

        var withdrawal = await s.PaymentTokenAsync(token, "withdraw", 20);
        Assert.Equal(200, (await s.FormAsync("/payments/confirm", withdrawal)).Status);
        // 120 in and 20 out leaves 100; a withdrawal is listed as a negative move.
        Assert.Equal(100, s.Wallet(me).Balance);
        Assert.Equal([(120L, "deposit"), (-20L, "withdraw")], s.Wallet(me).Moves);
    }

    [Fact]
    public async Task Declines_overdrafts_wrong_kinds_session_tokens_and_expired_tokens_move_nothing()
    {
        await using var s = await RunningServices.StartAsync();
        var (token, me) = await s.RegisterAndLoginAsync("careful@example.com");
        await s.DepositAsync(token, 30);
        // Taken after the deposit of 30, so the comparison at the end covers every refused or
        // declined step that follows.
        var before = s.Wallet(me);

        var declined = await s.PaymentTokenAsync(token, "deposit", 500);
        Assert.Equal(200, (await s.FormAsync("/payments/decline", declined)).Status);
        // Declining is an answer too, so the same token can no longer be confirmed.
        Assert.Equal(403, (await s.FormAsync("/payments/confirm", declined)).Status);

        // A withdrawal never takes the wallet below 0; the refusal leaves the payment open.
        var tooMuch = await s.PaymentTokenAsync(token, "withdraw", 31);
        // 31 against a balance of 30 is one coin too many. The status is 400, unlike the 403 for a
        // token that does not open the payment.
        Assert.Equal(400, (await s.FormAsync("/payments/confirm", tooMuch)).Status);

        var deposit = await s.PaymentTokenAsync(token, "deposit", 10);
        // The token was made for a deposit, so the withdrawal page refuses it although it is
        // unanswered and fresh.
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Get, "/payments/withdraw?accessToken=" + Uri.EscapeDataString(deposit), null)).Status);
        // The session token opens no payment page, and the payment token opens no session route.
        Assert.Equal(403, (await s.SendAsync(HttpMethod.Get, "/payments/deposit?accessToken=" + Uri.EscapeDataString(token), null)).Status);
        Assert.Equal(403, (await s.FormAsync("/payments/confirm", token)).Status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Get, "/wallets/balance", deposit)).Status);
        Assert.Equal(401, (await s.SendAsync(HttpMethod.Post, "/wallets/payment-token", deposit, """{"kind":"deposit","amount":5}""")).Status);
        Assert.Equal(403, (await s.FormAsync("/payments/confirm", "")).Status);

        // Ageing the row replaces a real wait: 11 minutes is one past the ten a token lasts. The
        // filter on kind leaves the open withdrawal alone.
        using (var connection = s.Database())
            connection.Execute("UPDATE payment_tokens SET created_at = @then WHERE outcome = '' AND kind = 'deposit'",
                new { then = DateTimeOffset.UtcNow.AddMinutes(-11).ToString("O") });
        var expired = await s.FormAsync("/payments/confirm", deposit);
        Assert.Equal(403, expired.Status);
        Assert.Contains("expired", AuthorityTestSupport.Message(expired.Text));
        Assert.Equal(before.Balance, s.Wallet(me).Balance);
        Assert.Equal(before.Moves, s.Wallet(me).Moves);
    }

    [Fact]
    public async Task Services_that_are_not_this_machines_own_serve_no_stand_in_page_to_confirm_a_deposit_with()
    {
        // With this setting off the token is still handed out, but the page and the confirm route
        // both answer 404, so the balance stays 0.
        await using var s = await RunningServices.StartAsync(null, "--Backend:PaymentsStandIn=false");
        var (token, me) = await s.RegisterAndLoginAsync("remote@example.com");
        var deposit = await s.PaymentTokenAsync(token, "deposit", 1000);
        var page = await s.SendAsync(HttpMethod.Get, "/payments/deposit?accessToken=" + Uri.EscapeDataString(deposit), null);
        Assert.Equal(404, page.Status);
        Assert.NotEmpty(AuthorityTestSupport.Message(page.Text));
        Assert.Equal(404, (await s.FormAsync("/payments/confirm", deposit)).Status);
        Assert.Equal(0, s.Wallet(me).Balance);
    }
}
