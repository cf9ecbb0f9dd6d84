/*
 * Drives the SendGameDetails component inside a game harness and checks the values it holds after
 * some frames and the request it posts to the score host. Both tests put GameSettings in place and
 * call ResetInstanceForTests before they create a reporter, because the component keeps a shared
 * instance. The posting coroutine runs inside Wrap, which sets a flag when it ends, and the frame
 * loop waits for that flag.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Match;

/// <summary>The match report: what it keeps each frame and what it posts to the score host.</summary>
[Collection(GameState.Name)]
public sealed class MatchReportTests
{
    [Fact]
    public async Task The_report_follows_the_match_and_posts_its_record_to_the_score_host_without_a_token()
    {
        await using var score = await RecordingServer.StartAsync();
        score.Reply = "stored";
        using var game = new GameClientHarness("http://127.0.0.1:1");
        // The API base address and the score host differ, so a request that reaches the recording
        // server proves which setting was used. The host ends in a slash, yet the expected target
        // starts with a single one.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string>
        {
            [GameSettings.ApiBaseUrlName] = "http://127.0.0.1:1",
            [SendGameDetails.ScoreHostName] = score.Address + "/",
        }));
        SessionManager.Instance.SaveSession("tok", "me-1", "me@x.io", "Me");
        SendGameDetails.ResetInstanceForTests();
        var reporter = new GameObject("Reporter").AddComponent<SendGameDetails>();
        game.Runtime.Scenes.ActiveScene.Add(reporter.GameObject);
        // A second reporter in the same scene must give way: after the frames it is dead and the
        // first is still the instance.
        var second = new GameObject("Second").AddComponent<SendGameDetails>();
        game.Runtime.Scenes.ActiveScene.Add(second.GameObject);
        game.Gm.opponentUserID = "op\"2";
        game.Gm.roomName = "LAGOS";
        // The wager is twice this payout: 150 becomes 300.
        game.Gm.payoutCoins = 150;
        game.RunFrames(2);

        Assert.False(second.IsAlive);
        Assert.Same(reporter, SendGameDetails.instance);
        Assert.Equal(("me-1", "op\"2", "LAGOS", 300), (reporter.hostId, reporter.opponenetId, reporter.roomName, reporter.wager));

        var done = false;
        reporter.StartCoroutine(Wrap(reporter.SendMatchDetails(reporter.ReportMatchDetails()), () => done = true));
        game.RunUntil(() => done);
        var request = score.Single();
        Assert.Equal(("POST", "/api/submit-score/"), (request.Method, request.Target));
        Assert.Equal("""{"hostId":"me-1","opponentId":"op\"2","winnerId":"","roomName":"LAGOS","wager":300}""", request.Body);
        // The session holds the token "tok", so the missing header shows that it is left out on
        // purpose.
        Assert.False(request.Headers.ContainsKey("Authorization"));
        Assert.Contains("Match details sent successfully: stored", game.LogTexts(LogLevel.Info));
    }

    [Fact]
    public void A_post_that_fails_is_only_logged()
    {
        using var game = new GameClientHarness("http://127.0.0.1:1");
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [SendGameDetails.ScoreHostName] = "http://127.0.0.1:1" }));
        SendGameDetails.ResetInstanceForTests();
        var reporter = new GameObject("Reporter").AddComponent<SendGameDetails>();
        game.Runtime.Scenes.ActiveScene.Add(reporter.GameObject);
        var done = false;
        // The post goes to a local port that is expected to refuse it. Only the start of the log
        // line is compared, as the rest depends on the network error.
        reporter.StartCoroutine(Wrap(reporter.SendMatchDetails(new MatchDetails()), () => done = true));
        game.RunUntil(() => done);
        Assert.Contains(game.LogTexts(LogLevel.Error), l => l.StartsWith("Error sending match details: ", StringComparison.Ordinal));
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }
}
