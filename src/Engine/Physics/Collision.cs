using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Physics;

/// <summary>
/// What a collider learns when it starts touching another: the other collider, its tag, both bodies'
/// velocities after the contact was resolved, the relative velocity before it, and the contact point.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider other, Vector3 relativeVelocity, Vector3 velocity, Vector3 otherVelocity,
        Vector3 point, Vector3 normal)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Velocity = velocity;
        OtherVelocity = otherVelocity;
        ContactPoint = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string OtherTag => Collider.GameObject.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the other body minus this one's as they met (before the contact pushed them).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>This body's velocity at the end of the step in which the contact began.</summary>
    public Vector3 Velocity { get; }

    /// <summary>The other body's velocity at the end of that step (zero for a static collider).</summary>
    public Vector3 OtherVelocity { get; }

    /// <summary>World point where the two surfaces meet.</summary>
    public Vector3 ContactPoint { get; }

    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
}
