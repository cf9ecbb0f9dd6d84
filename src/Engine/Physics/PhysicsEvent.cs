using System.Numerics;

namespace EightBall.Engine.Physics;

internal enum PhysicsEventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

/// <summary>A contact or trigger change found during a step, delivered to both sides once the step is done.</summary>
internal readonly record struct PhysicsEvent(
    PhysicsEventKind Kind, Collider Self, Collider Other,
    Vector3 RelativeVelocity = default, Vector3 Point = default, Vector3 Normal = default);
