using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The aiming side of the table controller: the stick's eased turn toward the aim, the aim mirrored
/// to the watcher, and the aim visuals (the line to the ghost ball, the ghost ball ring, the
/// wrong-ball marker and, on the lower tables, the two guide lines after contact).
/// </summary>
public sealed partial class CueController
{
    public const float AimZ = -3f;
    public const float StickTurnRate = 20f;
    public const float AimSweepBackOff = 0.01f;
    public const float AimSweepLength = 20.01f;

    /// <summary>
    /// The aim the watcher was last sent; both sides start at the start aim. Forgotten while this
    /// device watches, so its next turn sends its aim at once.
    /// </summary>
    private Quaternion? aimSent = AimRotation(StartAimDegrees);

    /// <summary>
    /// The aim: set by the input handler each frame it runs and drawn at once; online the watcher is
    /// sent each new aim (an unchanged aim is not sent again: every event restarts the watcher's glide).
    /// </summary>
    public void SyncRotation(Quaternion rotation)
    {
        targetRot = rotation;
        DrawTargetLines();
        if (!isServer || Gm.offlineMode || (aimSent is { } sent && SameAim(sent, rotation))) return;
        aimSent = rotation;
        TableEvents.RaiseEvent(TableEventCodes.AimRotation, new RotationContent(rotation));
    }

    protected override void Update()
    {
        RunPendingRules();
        if (!isServer) aimSent = null;
        if (cueStick is not { ActiveInHierarchy: true } stick) return;
        if (isServer) TurnStick(stick.Transform);
        DrawTargetLines();
    }

    /// <summary>Two aims within a twentieth of a degree (float rounding of the same angle included).</summary>
    private static bool SameAim(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999999f;

    /// <summary>The shooter's stick turns toward the aim, eased; it settles exactly on it.</summary>
    private void TurnStick(EightBall.Engine.Scenes.Transform stick)
    {
        var now = stick.Rotation;
        if (SameAim(now, targetRot))
        {
            if (now != targetRot) stick.Rotation = targetRot;
            return;
        }
        stick.Rotation = Quaternion.Slerp(now, targetRot, Math.Clamp(Time.DeltaTime * StickTurnRate, 0f, 1f));
    }

    /// <summary>Sweeps a ball along the aim and places the ghost ball, the marker and the guide lines by what it meets first.</summary>
    public void DrawTargetLines()
    {
        if (ballsInMovement) return;
        var p = Transform.Position;
        var from = posDetector?.Transform.Position ?? p - Vector3.UnitX;
        var dir = new Vector3(p.X - from.X, p.Y - from.Y, 0f);
        dir = dir.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(dir);
        SetPoint(lineRenderer, 0, new Vector3(p.X, p.Y, AimZ));

        if (Runtime.FindSystem<PhysicsWorld>() is not { } world) return;
        if (!world.SphereCast(p - AimSweepBackOff * dir, radius, dir, AimSweepLength, out var hit, layerMask, GameObject)) return;
        hitInfo = hit;
        var d = Math.Max(0f, hit.Distance - AimSweepBackOff);
        endPosition = new Vector3(p.X + dir.X * d, p.Y + dir.Y * d, AimZ);
        if (circle is not null) circle.Transform.Position = endPosition;
        if (wrongBall is not null) wrongBall.Transform.Position = endPosition;
        SetPoint(lineRenderer, 1, endPosition);

        var tag = hit.Collider.GameObject.Tag;
        if (BallTags.IsBallTag(tag))
        {
            var number = BallTags.NumberOf(tag);
            if (number is { } n && AimLegality.MayHitFirst(Gm, n, isServer)) DrawLine(new Vector3(p.X, p.Y, AimZ));
            else ShowWrongBall(true);
            return;
        }
        ShowWrongBall(false);
    }

    /// <summary>The guide lines from a ball that may be hit first: where it goes, and where the cue ball glances off.</summary>
    public void DrawLine(Vector3 from)
    {
        wrongBall?.SetActive(false);
        circle?.SetActive(true);
        var t = hitInfo.Collider is { } target ? target.Transform.Position : endPosition;
        var e = endPosition;
        var v = new Vector3(t.X - e.X, t.Y - e.Y, 0f) * Gm.linesLength;
        var objectStart = new Vector3(t.X, t.Y, AimZ);
        SetPoint(lineRenderer3, 0, objectStart);
        SetPoint(lineRenderer3, 1, objectStart + v);
        var side = new Vector3(v.Y, -v.X, 0f);
        var shot = e - from;
        if (Vector3.Dot(side, shot with { Z = 0f }) < 0f) side = -side;
        SetPoint(lineRenderer2, 0, e);
        SetPoint(lineRenderer2, 1, e + side);
        ballCollideFirst = true;
        if (Gm.showTargetLines) SetGuideLines(true);
    }

    /// <summary>A ball that may not be hit first (marker on) or a cushion (ring on): no guide lines either way.</summary>
    private void ShowWrongBall(bool wrong)
    {
        wrongBall?.SetActive(wrong);
        circle?.SetActive(!wrong);
        ballCollideFirst = false;
        SetGuideLines(false);
    }

    /// <summary>Sets one end of a two-point line.</summary>
    private static void SetPoint(LineRenderer? line, int index, Vector3 point)
    {
        if (line is null) return;
        if (line.PositionCount != 2) line.PositionCount = 2;
        line.SetPosition(index, point);
    }

    private void SetGuideLines(bool on)
    {
        if (lineRenderer2 is not null) lineRenderer2.Enabled = on;
        if (lineRenderer3 is not null) lineRenderer3.Enabled = on;
    }
}
