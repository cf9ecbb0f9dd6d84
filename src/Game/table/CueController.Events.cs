using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// Incoming table events. Content from the other device is checked before anything changes: a
/// content of the wrong kind, a short shot array, or a ball-state array longer than the table or
/// holding a non-finite number is dropped whole with a logged error.
/// </summary>
public sealed partial class CueController
{
    public void OnEvent(byte code, EventContent? content)
    {
        Log.Debug("isServer: " + (isServer ? "True" : "False") + "  code: " + code.ToString(CultureInfo.InvariantCulture));
        switch (code)
        {
            case TableEventCodes.ShotFired when !isServer:
                if (Expect(code, content, out VectorArrayContent? shot) && IsShotArray(shot!.Values)) OnShotFired(shot.Values);
                break;
            case TableEventCodes.ShotSnapshot when !isServer:
                if (Expect(code, content, out VectorArrayContent? snapshot) && IsBallStates(snapshot!.Values)) OnShotSnapshot(snapshot.Values);
                break;
            case TableEventCodes.ShotFinalState when !isServer:
                if (Expect(code, content, out VectorArrayContent? final) && IsBallStates(final!.Values)) OnShotFinalState(final.Values);
                break;
            case TableEventCodes.AimRotation when !isServer:
                if (Expect(code, content, out RotationContent? aim) && IsFinite(aim!.Value) && cueStick is not null)
                    FollowAim(Quaternion.Normalize(aim.Value));
                break;
            case TableEventCodes.CuePullBack when !isServer:
                if (Expect(code, content, out VectorContent? pull) && IsFinite(pull!.Value) && cueStick is not null)
                    cueStick.Transform.Position = pull.Value;
                break;
            case TableEventCodes.TurnHandedOver when !isServer:
                if (!Expect(code, content, out VectorContent? stick) || !IsFinite(stick!.Value)) break;
                if (cueStick is not null) cueStick.Transform.Position = stick.Value;
                StartCoroutine(SetMyTurn(true));
                break;
            case TableEventCodes.BallsStopped when isServer:
                if (!opponentBallsStoped) CheckShot();
                break;
            case TableEventCodes.SpinMarker when !isServer:
                if (Expect(code, content, out VectorContent? spin) && IsFinite(spin!.Value))
                    Runtime.FindObjectOfType<SpinController>()?.changePositionOpponent(spin.Value);
                break;
            case TableEventCodes.TurnKept when !isServer:
                if (opponentShotStart) break;
                cueStick?.SetActive(true);
                SetOpponentTurn();
                break;
            case TableEventCodes.FaultMessage:
                if (Expect(code, content, out TextContent? fault)) OnFaultMessage(fault!.Value);
                break;
            case TableEventCodes.BallInHandLimitsShown:
                whiteBallLimits?.SetActive(true);
                HideAllControllers();
                break;
            case TableEventCodes.BallInHandMoved:
                if (Expect(code, content, out VectorContent? moved) && IsFinite(moved!.Value)) MoveCueBallTo(moved.Value);
                break;
            case TableEventCodes.BallInHandEnded:
                whiteBallLimits?.SetActive(false);
                ShowAllControllers();
                break;
            case TableEventCodes.BallInHandStarted:
                HideAllControllers();
                break;
            case TableEventCodes.BreakDone:
                Gm.ballsStriked = true;
                break;
            case TableEventCodes.MatchWon:
                OnOpponentWon();
                break;
            case TableEventCodes.MatchLost:
                OnOpponentLost();
                break;
            case TableEventCodes.GroupsAssigned when !isServer:
                if (Expect(code, content, out BoolContent? groups)) CheckBallsTypes(false, false, groups!.Value);
                break;
            case TableEventCodes.PocketCalled when !isServer:
                if (Expect(code, content, out IntContent? pocket)) OnPocketCalled(pocket!.Value);
                break;
            case TableEventCodes.GamePaused:
                OnOpponentPaused();
                break;
            case TableEventCodes.GameResumed:
                OnOpponentResumed();
                break;
        }
    }

    private static bool Expect<T>(byte code, EventContent? content, out T? typed) where T : EventContent
    {
        typed = content as T;
        if (typed is not null) return true;
        Log.Error($"Table event {code.ToString(CultureInfo.InvariantCulture)} ignored: content is {content?.GetType().Name ?? "missing"}, expected {typeof(T).Name}.");
        return false;
    }

    private static bool IsShotArray(Vector3[] values)
    {
        if (values.Length >= 2 && BallStates.AllFinite(values.AsSpan(0, 2))) return true;
        Log.Error("Shot event ignored: it needs an impulse and a point of finite numbers.");
        return false;
    }

    private static bool IsBallStates(Vector3[] values)
    {
        var ballCount = Gm.balls?.Length ?? BallStates.BallCount;
        if (BallStates.IsAcceptable(values, out var reason, ballCount)) return true;
        Log.Error("Ball states ignored: " + reason + ".");
        return false;
    }

    /// <summary>The watcher's stick glides to the shooter's aim instead of jumping with every event.</summary>
    private void FollowAim(Quaternion rotation)
    {
        Tweens.Cancel(cueStick!);
        Tweens.Rotate(cueStick!, Rotations.ToEuler(rotation), 0.5f).SetEase(Ease.InOutQuad);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    private void OnShotFired(Vector3[] values)
    {
        multiFirstShotPower = values[0];
        firstShotDone = false;
        multiplayerDataArray.Clear();
    }

    private void OnShotSnapshot(Vector3[] states)
    {
        multiplayerDataArray.Add(states);
        counterFixPositionMulti += 1;
        Gm.stopTimer = true;
        if (counterFixPositionMulti != 3) return;
        Log.Debug("AAAA");
        StartReplay();
    }

    private void OnShotFinalState(Vector3[] states)
    {
        counterFixPositionMulti = 0;
        multiplayerDataArray.Add(states);
        if (!startMovement) StartReplay();
    }

    private void StartReplay()
    {
        startMovement = true;
        opponentShotStart = true;
        cueStick?.SetActive(false);
        targetLine?.SetActive(false);
        canCount = true;
        ballsInMovement = true;
    }

    private void OnFaultMessage(string text)
    {
        var gm = Gm;
        Log.Debug("Received Fault: " + text);
        if (TableTexts.GivesBallInHand(text))
        {
            ballHand?.SetActive(true);
            gm.hasCueInHand = true;
            if (text == TableTexts.invalidStrike) GetNewWhiteBallPosition(false);
            else if (text == TableTexts.potedCueBall) GetNewWhiteBallPosition(true);
            MoveToCueBall(ballHand);
            Log.Debug("Opponent can move the cue ball.");
        }
        var shown = text.Contains("You", StringComparison.Ordinal) ? text.Replace("You", gm.nameOpponent ?? "", StringComparison.Ordinal) : text;
        Hud?.showMessage(shown);
        gm.faultMessage = "";
    }

    private void MoveCueBallTo(Vector3 position)
    {
        BallPlacement.Teleport(GameObject, position);
    }

    private void OnOpponentWon()
    {
        var gm = Gm;
        HideAllControllers();
        TableSounds.Play(SFXId.Lose);
        ShowBanner(loss: true);
        gm.iWon = false;
        gm.iLost = true;
    }

    private void OnOpponentLost()
    {
        HideAllControllers();
        TableSounds.Play(SFXId.Win);
        ShowBanner(loss: false);
        Gm.iWon = true;
    }

    private void OnPocketCalled(int index)
    {
        Hud?.showMessage(Gm.nameOpponent + " " + TableTexts.opponentCalledPocket);
        if (index >= 0 && index < calledPockets.Length) calledPockets[index].SetActive(true);
    }

    private void OnOpponentPaused()
    {
        var gm = Gm;
        if (isServer) ShotPowerIndicator?.Play(ShotPowerScript.HiddenState);
        gm.opponentActive = false;
        gm.stopTimer = true;
        Hud?.showMessage(TableTexts.waitingForOpponent + " " + TableTexts.photonDisconnectTimeout.ToString(CultureInfo.InvariantCulture));
    }

    private void OnOpponentResumed()
    {
        var gm = Gm;
        if (isServer && canShowControllers && !shotMyTurnDone) ShotPowerIndicator?.Play(ShotPowerScript.ShownState);
        gm.opponentActive = true;
        if (!(isServer && shotMyTurnDone)) gm.stopTimer = false;
        Hud?.hideBubble();
    }
}
