using System.Collections;
using System.Numerics;
using EightBall.Engine.Audio;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The per-ball referee, on every ball: keeps the ball in the table plane, puts resting balls to
/// sleep, records pocket entries and contacts into the rule fields, and takes a potted ball off the
/// table into the ball-return chute.
/// </summary>
public sealed class LockZPosition : Component, ITriggerEnterHandler, ICollisionEnterHandler
{
    /// <summary>The renderer's layer that draws the balls over the cloth and under the aim visuals.</summary>
    public const string BallSortingLayer = "Balls";
    public const float DropPush = 5f;
    public const float CueBallParkDelay = 1f;
    public const float HideDelay = 0.5f;
    public const float ChuteDelay = 3.5f;
    public const float ChuteSpacing = 2f;
    public const float BallMovedDelay = 1f;
    public const float FreezeDelay = 25f;
    public static readonly Vector3 ChuteEntry = TableGeometry.ChuteEntry;

    public Rigidbody? rigid;
    public float minVelocity = 0.005f;
    public float minAngularVelocity = 0.25f;
    public bool ballActive = true;
    public bool poted;
    public bool firstBallPot;
    public bool waitingToDisable;
    public bool isWhiteBall;
    public float initialZ;
    public PhysicsMaterial? material;
    public PhysicsMaterial? bouncyMaterial;
    public bool ballMoved;
    public AudioSource? rollingSource;
    public bool audioDisabled;
    public int ballNumber;

    private TimedCall? disablePhysicsCall;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Only the shooter judges pots and first contacts.</summary>
    private static bool IsShooter => Gm.cueController is { IsAlive: true, isServer: true };

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        initialZ = Transform.Position.Z;
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.SortingLayer = BallSortingLayer;
        isWhiteBall = Tag == BallTags.WhiteBall;
        bouncyMaterial = GetComponent<SphereCollider>()?.Material;
    }

    protected override void Update()
    {
        if (ballActive && poted && !waitingToDisable)
        {
            poted = false;
            initialZ = Transform.Position.Z;
        }
        if (!poted && ballActive) HoldInPlane();
        if (rigid is null) return;
        if (ballActive && !waitingToDisable && !rigid.IsSleeping && IsResting(rigid)) rigid.Sleep();
        if (ballActive && waitingToDisable && rigid.Velocity.LengthSquared() < minVelocity)
            rigid.Velocity = rigid.Velocity with { Z = DropPush };
        if (ballMoved && !audioDisabled && IsResting(rigid))
        {
            rollingSource?.Stop();
            audioDisabled = true;
        }
    }

    /// <summary>The rest test of one ball: slow and hardly spinning.</summary>
    public bool IsResting(Rigidbody body) =>
        body.Velocity.LengthSquared() < minVelocity && body.AngularVelocity.Length() < minAngularVelocity;

    private void HoldInPlane()
    {
        var p = Transform.Position;
        if (p.Z != initialZ) Transform.Position = p with { Z = initialZ };
    }

    public void OnTriggerEnter(Collider other)
    {
        if (BallTags.IsPocketTag(other.GameObject.Tag)) OnPocketEntered(other.GameObject.Tag, other.GameObject.Name);
    }

    /// <summary>This ball entered the pocket tagged <paramref name="pocketTag"/>.</summary>
    public void OnPocketEntered(string pocketTag, string pocketName)
    {
        if (poted) return;
        TableSounds.PlayAt(SFXId.Pocket, Transform.Position);
        var gm = Gm;
        if (isWhiteBall || Tag == BallTags.WhiteBall)
        {
            BallReferee.RecordCueBallPot(gm);
            DisableWhiteBall();
            return;
        }
        var n = BallTags.NumberOf(Tag) ?? 0;
        BallReferee.RecordObjectBallPot(gm, n, pocketTag, IsShooter, ref firstBallPot);
        poted = true;
        DisableBall(Tag, pocketName);
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!ballActive && !waitingToDisable) return;
        var otherTag = collision.OtherTag;
        var speed = Manhattan(rigid?.Velocity ?? collision.Velocity);
        if (BallTags.IsBallTag(Tag) && otherTag == BallTags.Bumper)
            TableSounds.PlayAt(SFXId.CushionCollision, Transform.Position, speed * 0.125f);
        if (BallTags.IsBallTag(Tag) && BallTags.IsBallTag(otherTag) && ballActive)
            TableSounds.PlayAt(SFXId.BallCollision, Transform.Position, MathF.Min(speed, Manhattan(collision.OtherVelocity)) / 10f);
        if (BallReferee.RecordContact(Gm, Tag, otherTag, IsShooter) is { } first) ballNumber = first;
    }

    private static float Manhattan(Vector3 v) => MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z);

    /// <summary>The cue ball drops into the pocket and is parked in the chute a second later.</summary>
    public void DisableWhiteBall()
    {
        // Only the shooter's table judges the foul; the watcher's cue ball only drops.
        if (IsShooter) BallReferee.RecordCueBallPotted(Gm);
        SetColliderMaterial(material);
        poted = true;
        waitingToDisable = true;
        if (rigid is not null)
        {
            rigid.Constraints = RigidbodyConstraints.None;
            rigid.Velocity = rigid.Velocity with { Z = DropPush };
        }
        StartCoroutine(ParkCueBall());
    }

    private IEnumerator ParkCueBall()
    {
        yield return new WaitForSeconds(CueBallParkDelay);
        MovePosition();
        ballActive = false;
        waitingToDisable = false;
    }

    /// <summary>An object ball leaves play: to the rails, hidden, and into the chute after a while.</summary>
    public void DisableBall(string tag, string pocketName)
    {
        HandToRails(tag);
        SetColliderMaterial(material);
        ballActive = false;
        if (rigid is not null)
        {
            rigid.Constraints = RigidbodyConstraints.None;
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        StartCoroutine(HideMeshLater());
        StartCoroutine(MoveToChuteLater());
    }

    private void HandToRails(string tag)
    {
        if (BallTags.NumberOf(tag) is not { } n)
        {
            Log.Error("LockZ: no ball number in tag '" + tag + "'.");
            return;
        }
        if (n <= 0 || n == BallTags.Black) return;
        Log.Debug("LockZ: Poted " + tag + ". Calling AddBall.");
        var rails = PotedBallsGUIController.Instance;
        if (rails is null || !rails.IsAlive)
        {
            Log.Error("LockZ: PotedBallsGUIController Instance is missing!");
            return;
        }
        try { rails.AddBall(GameObject); }
        catch (Exception e) { Log.Error("LockZ: AddBall failed: " + e.Message); }
    }

    private IEnumerator HideMeshLater()
    {
        yield return new WaitForSeconds(HideDelay);
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.Visible = false;
    }

    /// <summary>Potted balls reach the chute at least 3.5 s after their pot and at least 2 s after the previous one.</summary>
    private IEnumerator MoveToChuteLater()
    {
        yield return new WaitForSeconds(ChuteDelay);
        var sinceLast = (float)Time.TimeSinceStart - Gm.messageTime;
        if (sinceLast <= ChuteSpacing) yield return new WaitForSeconds(ChuteSpacing - sinceLast);
        Gm.messageTime = (float)Time.TimeSinceStart;
        MovePosition();
    }

    /// <summary>Puts the ball into the ball-return chute.</summary>
    public void MovePosition()
    {
        TableSounds.PlayAt(SFXId.Rack, Transform.Position);
        rigid?.Sleep();
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.Visible = true;
        SetColliderMaterial(material);
        BallPlacement.Teleport(GameObject, ChuteEntry);
        Invoke(SetBallMoved, BallMovedDelay);
        disablePhysicsCall = Invoke(DisablePhysics, FreezeDelay);
    }

    /// <summary>
    /// The shooter's table has this ball on the cloth after all (this table's own roll dropped it):
    /// it comes back into play there, off the rails, still and held in the table's plane.
    /// </summary>
    public void ReturnToPlay(Vector3 position)
    {
        StopAllCoroutines();
        CancelInvoke();
        disablePhysicsCall = null;
        poted = false;
        waitingToDisable = false;
        ballActive = true;
        if (rigid is not null)
        {
            rigid.IsKinematic = false;
            rigid.FreezePositionZ = true;
            rigid.Velocity = Vector3.Zero;
            rigid.AngularVelocity = Vector3.Zero;
        }
        SetColliderMaterial(bouncyMaterial);
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.Visible = true;
        GameObject.SetActive(true);
        BallPlacement.Teleport(GameObject, position);
        initialZ = position.Z;
        if (BallTags.NumberOf(Tag) is { } n && n > 0) PotedBallsGUIController.Instance?.RemoveBall(n);
    }

    /// <summary>A parked ball stops being simulated.</summary>
    public void DisablePhysics()
    {
        if (!ballActive && rigid is not null) rigid.IsKinematic = true;
    }

    public void SetBallMoved() => ballMoved = true;

    /// <summary>The cue ball gets its playing surface back after a shot; other balls keep theirs.</summary>
    public void ResetPhysicsMaterial()
    {
        if (!isWhiteBall) return;
        disablePhysicsCall?.Cancel();
        disablePhysicsCall = null;
        if (rigid is not null) rigid.IsKinematic = false;
        SetColliderMaterial(bouncyMaterial);
    }

    private void SetColliderMaterial(PhysicsMaterial? value)
    {
        if (value is not null && GetComponent<SphereCollider>() is { } collider) collider.Material = value;
    }
}
