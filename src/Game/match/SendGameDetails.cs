using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Match;

/// <summary>
/// Keeps the current match's identities, room and wager, and can post them to the score host (a
/// setting) as a <see cref="MatchDetails"/>. No flow of the game sends a report today.
/// </summary>
public sealed class SendGameDetails : Component
{
    public const string ScoreHostName = "ScoreHost";
    public const string SubmitPath = "/api/submit-score/";

    public static SendGameDetails? instance;

    public string? hostId;
    public string? opponenetId;
    public string? winnerID;
    public string? roomName;
    public int wager;

    internal static void ResetInstanceForTests() => instance = null;

    protected override void Awake()
    {
        if (instance is { IsAlive: true } && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.Runtime?.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        hostId = SessionManager.Instance.UserId;
        opponenetId = gm.opponentUserID;
        roomName = gm.roomName;
        wager = Wager(gm.payoutCoins);
    }

    public MatchDetails ReportMatchDetails() => new()
    {
        hostId = hostId,
        opponentId = opponenetId,
        winnerId = winnerID,
        roomName = roomName,
        wager = Wager(GameManager.Instance.payoutCoins),
    };

    /// <summary>Posts the record to the score host, without the session's token; a failure is only logged.</summary>
    public IEnumerator SendMatchDetails(MatchDetails record)
    {
        var host = GameSettings.Current.Get(ScoreHostName, "").TrimEnd('/');
        if (host.Length == 0)
        {
            Log.Error("Error sending match details: no score host is set");
            yield break;
        }
        BackendReply? reply = null;
        yield return BackendHttp.Call(HttpMethod.Post, host + SubmitPath, BackendJson.Write(record), authorized: false, r => reply = r);
        if (reply is { Success: true }) Log.Info("Match details sent successfully: " + reply.Text);
        else Log.Error("Error sending match details: " + (reply is null ? "no reply" : reply.Error));
    }

    /// <summary>The pot: twice the fee, kept within a whole 32-bit number.</summary>
    private static int Wager(int fee) => (int)Math.Clamp(2L * fee, int.MinValue, int.MaxValue);
}
