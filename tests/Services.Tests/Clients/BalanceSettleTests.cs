using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Services.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace EightBall.Services.Tests.Clients;

/// <summary>
/// A won match's record settles the wallet on the backend, and the balance the game holds afterwards
/// is the settled one, even when the balance is read while the record is still on its way.
/// </summary>
[Collection(GameState.Name)]
public class BalanceSettleTests
{
    /// <summary>
    /// A backend whose match record waits until the test lets it through: until then the balance is
    /// the one before the match, afterwards the settled one. A balance read that comes while the
    /// record is held is answered last, after a read that came once the record was through: the
    /// order in which a busy backend can answer.
    /// </summary>
    private sealed class HeldRecordServer : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource laterRead = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private volatile int balance;
        private volatile bool settled;

        private HeldRecordServer(WebApplication app) => this.app = app;

        public string Address => app.Address();
        public volatile bool RecordArrived;
        public volatile int EarlyReads;

        public static async Task<HeldRecordServer> StartAsync(int before, int after)
        {
            var app = WebApplication.CreateSlimBuilder(["--urls", LocalServices.LoopbackAnyPort]).Build();
            var server = new HeldRecordServer(app) { balance = before };
            app.MapGet("/wallets/balance", async () =>
            {
                var seen = server.balance;
                if (server.settled) server.laterRead.TrySetResult();
                else
                {
                    server.EarlyReads++;
                    await server.laterRead.Task;
                }
                return Results.Json(new { balance = seen });
            });
            app.MapPost("/matchmaking/record", async () =>
            {
                server.RecordArrived = true;
                await server.release.Task;
                server.balance = after;
                server.settled = true;
                return Results.Json(new { message = "Match recorded", id = "1" });
            });
            await app.StartAsync();
            return server;
        }

        public void Release() => release.TrySetResult();

        public async ValueTask DisposeAsync()
        {
            Release();
            laterRead.TrySetResult();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_balance_after_a_won_match_is_the_settled_one(bool readWhileRecording)
    {
        await using var server = await HeldRecordServer.StartAsync(before: 50, after: 59);
        using var game = new GameClientHarness(server.Address);
        var gm = game.Gm;
        (gm.coinsCount, gm.opponentUserID, gm.iWon, gm.iLost, gm.tableNumber) = (50, "op", true, false, 3);
        bool? recorded = null;
        MatchService.RecordMatch(14, 23, ok => recorded = ok);
        game.RunUntil(() => server.RecordArrived);
        Assert.False(gm.balanceSync.Settled);

        CurrencyService.BalanceResult? read = null;
        if (readWhileRecording)
        {
            // the menu comes up and asks for the balance while the record is held
            CurrencyService.RefreshBalance();
            CurrencyService.GetBalance(r => read = r);
            // the read either waits for the record or reaches the backend before it is through
            game.RunUntil(() => server.EarlyReads > 0 || game.LogTexts(LogLevel.Info).Contains(CurrencyService.WaitingForChange));
            Assert.Null(read);
            Assert.Equal(50, gm.coinsCount);
        }

        server.Release();
        game.RunUntil(() => recorded is not null && gm.balanceSync.Settled && (!readWhileRecording || read is not null));
        Assert.True(recorded);
        Assert.Equal(59, gm.coinsCount);
        if (readWhileRecording) Assert.Equal((true, 59), (read!.Success, read.Balance));
    }
}
