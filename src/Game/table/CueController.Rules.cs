using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>The end of a shot as the table acts on it: the rules' verdict, the banner, the cue ball's return.</summary>
public sealed partial class CueController
{
    public const string LostLog = "Poted 8 ball : i lost";
    public const string MissingWinnerTextWarning = "offlineWinnerText is not assigned in the Inspector.";

    /// <summary>Decides the shot just played; online it also starts the next turn.</summary>
    public void CheckShot()
    {
        var gm = Gm;
        var verdict = ShotRules.CheckShot(gm);
        if (verdict.LogLine is not null) Log.Debug(verdict.LogLine);
        switch (verdict.Result)
        {
            case ShotResult.Lost:
                // When the verdict's own line is BlackAndScratchLog, already logged above, LostLog
                // is left out.
                ShowLoss(logLostLine: verdict.LogLine != ShotRules.BlackAndScratchLog);
                return;
            case ShotResult.Won:
                ShowWin();
                return;
        }

        // ballsStriked is not set here: OnEvent sets it when BreakDone is received.
        if (verdict.BreakDone) TableEvents.RaiseEvent(TableEventCodes.BreakDone, new BoolContent(true), EventReceivers.All);
        ApplyGroups(verdict.Groups);
        PlaceCueBall(verdict.Placement);
        // Marks the shot as judged. OnWatcherRested and RunPendingRules refuse to judge while this
        // is true, and ShotMyTurn clears it when the next shot fires.
        opponentBallsStoped = true;
        if (gm.offlineMode) return;
        if (gm.wasFault)
        {
            // A fault without a text still passes the turn, but silently.
            if (gm.faultMessage.Length > 0) TableSounds.Play(SFXId.Foul);
            SetOpponentTurn();
        }
        else StartCoroutine(SetMyTurn(false));
    }

    /// <summary>Group assignment, with the table's rails and the other device told.</summary>
    public void CheckBallsTypes(bool foul, bool deciding, bool receiverHasSolids) =>
        ApplyGroups(ShotRules.CheckBallsTypes(Gm, foul, deciding, receiverHasSolids));

    public bool AllPlayerBallsPotted() => ShotRules.AllPlayerBallsPotted(Gm);

    private void ApplyGroups(GroupAssignment? groups)
    {
        // Null means this shot assigned no groups, so the rails stay as they are.
        if (groups is null) return;
        potedBallsGUI?.ShowPotedBalls(groups.RailsOwnSolid);
        // ReceiverHasSolids can be null even when the rails change; then nothing is sent.
        if (groups.ReceiverHasSolids is { } receiverSolids)
            TableEvents.RaiseEvent(TableEventCodes.GroupsAssigned, new BoolContent(receiverSolids));
    }

    private void PlaceCueBall(CueBallPlacement placement)
    {
        switch (placement)
        {
            case CueBallPlacement.BreakSpot: GetNewWhiteBallPosition(false); break;
            case CueBallPlacement.CentreSpot: GetNewWhiteBallPosition(true); break;
            default:
                // Whatever the foul text says, a cue ball left in the chute would stall the match.
                if (CueBallReferee is { ballActive: false })
                    GetNewWhiteBallPosition(true);
                break;
        }
    }

    /// <summary>
    /// Falls back to this object when whiteBall is null, as GetNewWhiteBallPosition does, so both
    /// look at the same ball.
    /// </summary>
    private LockZPosition? CueBallReferee => (Gm.whiteBall ?? GameObject).GetComponent<LockZPosition>();

    private void ShowLoss(bool logLostLine)
    {
        var gm = Gm;
        HideAllControllers();
        TableSounds.Play(SFXId.Lose);
        if (gm.offlineMode)
        {
            ShowOfflineWinner(gm.offlinePlayerTurn == 1 ? 2 : 1);
            return;
        }
        ShowBanner(loss: true);
        if (logLostLine) Log.Debug(LostLog);
        SendDecidingFinalState();
        TableEvents.RaiseEvent(TableEventCodes.MatchLost, null);
    }

    private void ShowWin()
    {
        var gm = Gm;
        HideAllControllers();
        TableSounds.Play(SFXId.Win);
        if (gm.offlineMode)
        {
            ShowOfflineWinner(gm.offlinePlayerTurn);
            return;
        }
        ShowBanner(loss: false);
        SendDecidingFinalState();
        TableEvents.RaiseEvent(TableEventCodes.MatchWon, null);
    }

    /// <summary>
    /// The room service takes a result only after the deciding shot's final state, so it goes out
    /// first. The shot is judged: a later rest report from the other device judges nothing again.
    /// </summary>
    private void SendDecidingFinalState()
    {
        if (Runtime.FindObjectOfType<SpawnBallsScript>() is { } spawner)
            TableEvents.RaiseEvent(TableEventCodes.ShotFinalState, new VectorArrayContent(spawner.BuildBallStates()));
        dataSent = false;
    }

    /// <summary>Without its result line the dialog would show an empty result, so it stays closed.</summary>
    private void ShowOfflineWinner(int player)
    {
        if (offlineWinnerText is null)
        {
            Log.Warning(MissingWinnerTextWarning);
            return;
        }
        offlineDialog?.SetActive(true);
        offlineWinnerText.Text = string.Format(CultureInfo.CurrentCulture, TableTexts.OfflineWinnerFormat, player);
    }

    private void ShowBanner(bool loss)
    {
        if (youWonMessage is null) return;
        youWonMessage.SetActive(true);
        // The sprite is swapped before the banner plays, so a loss is not announced with the win
        // picture.
        if (loss) youWonMessage.GetComponent<YouWinMessageChangeSprite>()?.ChangeSprite();
        if (youWonMessage.GetComponent<YouWinMessageChangeSprite>() is { } banner) banner.PlayBanner();
        else youWonMessage.GetComponent<TableAnimator>()?.Play(YouWinMessageChangeSprite.BannerState);
    }

    /// <summary>Puts the cue ball back in play on the centre spot or the break spot, clear of every object ball.</summary>
    public void GetNewWhiteBallPosition(bool center)
    {
        var gm = Gm;
        var cueBall = gm.whiteBall ?? GameObject;
        // Index 0 is the cue ball and is skipped. Null and dead entries drop out, but a potted
        // ball that is still alive stays in the list with its current position.
        var others = (gm.balls ?? []).Skip(1).Where(b => b is { IsAlive: true }).Select(b => b.Transform.Position).ToArray();
        PutCueBallAt(cueBall, CueBallSpot.Find(center, others));
    }

    /// <summary>Puts the cue ball back in play at <paramref name="spot"/>, still and held in the table's plane.</summary>
    private void PutCueBallAt(Engine.Scenes.GameObject cueBall, Vector3 spot)
    {
        var body = cueBall.GetComponent<Rigidbody>();
        if (body is not null)
        {
            // Clears the motion left from the last shot; otherwise the ball would roll away from
            // its new spot.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.FreezePositionZ = true;
            body.MaxAngularVelocity = MaxBallAngularSpeed;
        }
        PlaceBall(cueBall, body, spot);
        var referee = cueBall.GetComponent<LockZPosition>();
        // PlaceCueBall reads false here as a ball still out of play and would place it again.
        if (referee is not null) referee.ballActive = true;
        ShowMesh(cueBall);
        cueBall.SetActive(true);
        MoveToCueBall(ballHand);
        PlaceBall(cueBall, body, spot);
        // Drops calls still scheduled on the referee, so none of them acts on a ball that is back
        // in play.
        referee?.CancelInvoke();
        ShowMesh(cueBall);
    }

    private static void PlaceBall(Engine.Scenes.GameObject ball, Rigidbody? body, Vector3 position) =>
        BallPlacement.Teleport(ball, position);

    private static void ShowMesh(Engine.Scenes.GameObject ball)
    {
        if (ball.GetComponent<MeshRenderer>() is { } mesh) mesh.Visible = true;
    }
}
