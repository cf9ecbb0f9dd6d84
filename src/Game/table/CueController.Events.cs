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
                SettleBallsFromFinalState();
                // The turn is this device's now: nothing of the opponent's shot is left to replay.
                multiplayerDataArray.Clear();
                startMovement = false;
                StartCoroutine(SetMyTurn(true));
                break;
            case TableEventCodes.BallsStopped when isServer:
                OnWatcherRested();
                break;
            case TableEventCodes.SpinMarker when !isServer:
                if (Expect(code, content, out VectorContent? spin) && IsFinite(spin!.Value))
                    Runtime.FindObjectOfType<SpinController>()?.changePositionOpponent(spin.Value);
                break;
            case TableEventCodes.TurnKept when !isServer:
                // The shooter's table rests and its rules have run: a replay of the final state still
                // going here jumps to its end instead of losing the turn's start.
                SettleBallsFromFinalState();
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
            case TableEventCodes.FriendRequested:
                OnFriendRequested();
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

    public const string RepeatedFinalStateLog = "Final state ignored: this shot's final state has already arrived.";
    public const string LateBallsStoppedLog = "Balls stopped ignored: no shot of this device waits for its rules.";
    public const string RulesWaitLog = "Balls stopped: the rules wait until this table's balls rest.";

    // The final ball states of the opponent's shot being watched, and whether they came already.
    private Vector3[]? lastFinalStates;
    private bool finalStateSeen;

    // The watcher reported rest while this table's balls still rolled: the rules run once they rest.
    private bool rulesPending;

    private void OnShotFired(Vector3[] values)
    {
        // The shot is out: the opponent's clock stops here too, until its turn is settled.
        WatchingShot = true;
        Gm.stopTimer = true;
        multiFirstShotPower = values[0];
        firstShotDone = false;
        multiplayerDataArray.Clear();
        finalStateSeen = false;
        lastFinalStates = null;
    }

    /// <summary>
    /// The replay starts from the third snapshot; when an early one is lost or late, it starts from
    /// whichever later one arrives, instead of waiting for a count it will never see.
    /// </summary>
    private void OnShotSnapshot(Vector3[] states)
    {
        multiplayerDataArray.Add(states);
        counterFixPositionMulti += 1;
        Gm.stopTimer = true;
        if (counterFixPositionMulti < 3 || startMovement) return;
        if (counterFixPositionMulti == 3) Log.Debug("AAAA");
        StartReplay();
    }

    private void OnShotFinalState(Vector3[] states)
    {
        if (finalStateSeen)
        {
            Log.Warning(RepeatedFinalStateLog);
            return;
        }
        finalStateSeen = true;
        lastFinalStates = states;
        counterFixPositionMulti = 0;
        multiplayerDataArray.Add(states);
        if (!startMovement) StartReplay();
    }

    /// <summary>
    /// The shooter's rules run once per shot: only for a shot that is out and not judged yet, and
    /// only on a table at rest, so a late or repeated report never judges a rolling or a judged shot.
    /// </summary>
    private void OnWatcherRested()
    {
        if (opponentBallsStoped || !dataSent)
        {
            Log.Debug(LateBallsStoppedLog);
            return;
        }
        if (!OwnTableRests())
        {
            Log.Debug(RulesWaitLog);
            rulesPending = true;
            return;
        }
        CheckShot();
    }

    private bool OwnTableRests() => Runtime.FindObjectOfType<SpawnBallsScript>()?.AllActiveBallsRest() ?? true;

    /// <summary>Each frame: a shot whose rules wait for this table to rest is judged once it does.</summary>
    private void RunPendingRules()
    {
        if (!rulesPending) return;
        if (!isServer || opponentBallsStoped || !dataSent)
        {
            rulesPending = false;
            return;
        }
        if (!OwnTableRests()) return;
        rulesPending = false;
        CheckShot();
    }

    /// <summary>
    /// At the end of the watched shot, a ball this table's own roll dropped while the shooter's table
    /// has it at rest on the cloth comes back there, so both tables agree; this covers the shooter's
    /// cue ball put back after a pot whatever the foul's text. The final states go out once every ball
    /// in play rests and a potted cue ball is parked in the chute. A potted object ball can lie still
    /// in a pocket's mouth there too, so near a pocket the watcher's own outcome stands.
    /// </summary>
    private void SettleBallsFromFinalState()
    {
        if (lastFinalStates is not { } states || Gm.balls is not { } balls) return;
        if (multiplayerDataArray.Remove(states))
        {
            // The turn ended before the replay reached the final states: the table jumps to them now.
            multiplayerDataArray.Clear();
            startMovement = false;
            ApplyBallStates(states);
        }
        lastFinalStates = null;
        var covered = Math.Min(BallStates.BallsCovered(states), balls.Length);
        for (var i = 0; i < covered; i++)
        {
            if (balls[i] is not { IsAlive: true } ball || ball.GetComponent<LockZPosition>() is not { } referee) continue;
            var p = states[3 * i];
            if (referee.ballActive && !referee.waitingToDisable && ball.ActiveSelf)
            {
                // Potted there and already off the table (in the chute): this table's roll missed the pocket.
                if (i > 0 && OffTheTable(p))
                {
                    referee.DisableBall(ball.Tag, "");
                    CountPotFromFinalState(BallTags.NumberOf(ball.Tag) ?? 0, +1);
                    Log.Debug($"Ball {i.ToString(CultureInfo.InvariantCulture)} out of play from the final state.");
                }
                continue;
            }
            var restsThere = states[3 * i + 1].LengthSquared() < referee.minVelocity && states[3 * i + 2].Length() < referee.minAngularVelocity;
            var flat = new Vector2(p.X, p.Y);
            if (!restsThere || MathF.Abs(p.Z - TableGeometry.BallZ) > InPlaneTolerance || !TableGeometry.OnSurface(flat)) continue;
            if (i > 0 && NearAPocket(flat)) continue;
            var spot = p with { Z = TableGeometry.BallZ };
            // This table's replay counted the pot of a ball the shooter still has: the count goes back with it.
            if (i > 0 && !referee.ballActive) CountPotFromFinalState(BallTags.NumberOf(ball.Tag) ?? 0, -1);
            referee.ReturnToPlay(spot);
            if (i == 0) PutCueBallAt(ball, spot);
            Log.Debug($"Ball {i.ToString(CultureInfo.InvariantCulture)} back in play from the final state.");
        }
    }

    /// <summary>
    /// The group counts follow a correction from the shooter's final state, so that both devices judge
    /// the next shots (the own group complete, the black) from the same counts.
    /// </summary>
    private static void CountPotFromFinalState(int number, int change)
    {
        var gm = Gm;
        if (BallTags.IsSolid(number)) gm.solidPoted = Math.Max(0, gm.solidPoted + change);
        else if (BallTags.IsStripe(number)) gm.stripedPoted = Math.Max(0, gm.stripedPoted + change);
    }

    private const float InPlaneTolerance = 0.05f;
    private const float PocketReach = 0.6f;

    private static bool OffTheTable(Vector3 p) =>
        MathF.Abs(p.Z - TableGeometry.BallZ) > 0.5f ||
        p.X < TableGeometry.Left - 0.5f || p.X > TableGeometry.Right + 0.5f ||
        p.Y < TableGeometry.Bottom - 0.5f || p.Y > TableGeometry.Top + 0.5f;

    private static bool NearAPocket(Vector2 p)
    {
        for (var n = 1; n <= 6; n++)
        {
            var c = TableGeometry.PocketCentre(n);
            if (Vector2.Distance(p, new Vector2(c.X, c.Y)) < PocketReach) return true;
        }
        return false;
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

    public const string SecondResultLog = "Match result ignored: this match was already decided.";

    private void OnOpponentWon()
    {
        var gm = Gm;
        if (IsDecided(gm))
        {
            Log.Warning(SecondResultLog);
            return;
        }
        HideAllControllers();
        TableSounds.Play(SFXId.Lose);
        ShowBanner(loss: true);
        gm.iWon = false;
        gm.iLost = true;
    }

    private void OnOpponentLost()
    {
        if (IsDecided(Gm))
        {
            Log.Warning(SecondResultLog);
            return;
        }
        HideAllControllers();
        TableSounds.Play(SFXId.Win);
        ShowBanner(loss: false);
        Gm.iWon = true;
    }

    /// <summary>The opponent left the room: this device wins by walk-over, with the win banner and sound.</summary>
    public void ShowWalkOverWin()
    {
        youWonMessage?.SetActive(true);
        TableSounds.Play(SFXId.Win);
        ShowBanner(loss: false);
    }

    private void OnPocketCalled(int index)
    {
        Hud?.showMessage(Gm.nameOpponent + " " + TableTexts.opponentCalledPocket);
        if (index >= 0 && index < calledPockets.Length) calledPockets[index].SetActive(true);
    }

    public const string RepeatedFriendRequestLog = "Friend request ignored: the opponent's request of this match was already shown.";
    public const string NamelessFriendRequestLog = "Friend request ignored: the opponent's user id is not known.";

    // The opponent's friend request of this match has been shown: one dialog a match, however often it is sent.
    private bool friendRequestShown;

    /// <summary>The opponent asks to become friends: the invitation dialog shows the request with its accept and reject buttons.</summary>
    private void OnFriendRequested()
    {
        var gm = Gm;
        if (friendRequestShown)
        {
            Log.Warning(RepeatedFriendRequestLog);
            return;
        }
        if (string.IsNullOrEmpty(gm.opponentUserID))
        {
            Log.Warning(NamelessFriendRequestLog);
            return;
        }
        if (invitiationDialog?.GetComponent<Online.PhotonChatListener>() is not { } dialog)
        {
            Log.Warning("Friend request ignored: the table has no invitation dialog.");
            return;
        }
        friendRequestShown = true;
        dialog.showFriendInvitationDialog(gm.nameOpponent, gm.opponentUserID);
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
        // A shot out on either side keeps the clock stopped until the turn it leads to starts.
        if (!(isServer && shotMyTurnDone) && !(!isServer && WatchingShot)) gm.stopTimer = false;
        Hud?.hideBubble();
    }
}
