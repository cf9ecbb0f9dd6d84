/*
 * Walks one player through the payment pages in headless chromium and compares what each page
 * shows with the wallet on the services. A deposit is confirmed, its page is opened again and
 * refused, one withdrawal is declined and another confirmed. Each request gets a payment token of
 * its own, and the steps build on each other: both withdrawals rely on the 250 coins deposited
 * first.
 */
using EightBall.Services.Tests.Authority;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Payments;

/// <summary>The stand-in payments page in a real browser: the player reads the request and presses Confirm or Decline.</summary>
public class PaymentPageInBrowserTests
{
    [ChromiumFact]
    public async Task In_chromium_a_deposit_is_confirmed_a_withdrawal_declined_and_a_used_page_refused()
    {
        await using var services = await RunningServices.StartAsync();
        var (token, me) = await services.RegisterAndLoginAsync("browser@example.com", displayName: "Ama");
        await using var browser = await Chromium.LaunchAsync();
        var page = await browser.NewPageAsync();

        var deposit = await services.PaymentTokenAsync(token, "deposit", 250);
        // The token is escaped because it travels in the query string, where characters such as +
        // or & would change its meaning.
        var depositPage = services.Address + "/payments/deposit?amount=250.00&countryCode=KES&accessToken=" + Uri.EscapeDataString(deposit);
        var shown = await page.GoToAsync(depositPage);
        Assert.Equal(200, (int)shown.Status);
        Assert.Equal("Deposit", await page.EvaluateExpressionAsync<string>("document.getElementById('title').textContent"));
        Assert.Equal("250", await page.EvaluateExpressionAsync<string>("document.getElementById('amount').textContent"));
        Assert.Equal("Ama", await page.EvaluateExpressionAsync<string>("document.getElementById('player').textContent"));
        // The wait for the navigation starts before the click; started afterwards, it could miss a
        // fast page load and run into its timeout.
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#confirm"));
        Assert.Equal("250", await page.EvaluateExpressionAsync<string>("document.getElementById('balance').textContent"));
        Assert.Equal(250, services.Wallet(me).Balance);

        // The same page again, or its form sent twice by going back: refused, the wallet as it was.
        var again = await page.GoToAsync(depositPage);
        Assert.Equal(403, (int)again.Status);

        var withdrawal = await services.PaymentTokenAsync(token, "withdraw", 100);
        // The address carries no amount, so the 100 coins shown on the page come from the token.
        await page.GoToAsync(services.Address + "/payments/withdraw?accessToken=" + Uri.EscapeDataString(withdrawal));
        Assert.Contains("Withdrawal of 100 coins", await page.EvaluateExpressionAsync<string>("document.getElementById('request').textContent"));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#decline"));
        Assert.Contains("declined", await page.EvaluateExpressionAsync<string>("document.getElementById('outcome').textContent"));
        // The declined withdrawal leaves no entry; the deposit is still the only move.
        Assert.Equal([(250L, "deposit")], services.Wallet(me).Moves);

        var taken = await services.PaymentTokenAsync(token, "withdraw", 100);
        await page.GoToAsync(services.Address + "/payments/withdraw?accessToken=" + Uri.EscapeDataString(taken));
        await Task.WhenAll(page.WaitForNavigationAsync(), page.ClickAsync("#confirm"));
        // 250 less 100 leaves 150, and the withdrawal is recorded as a negative move after the
        // deposit.
        Assert.Equal("150", await page.EvaluateExpressionAsync<string>("document.getElementById('balance').textContent"));
        Assert.Equal([(250L, "deposit"), (-100L, "withdraw")], services.Wallet(me).Moves);
    }
}
