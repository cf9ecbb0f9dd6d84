namespace EightBall.Engine.Physics;

/// <summary>
/// Surface of a collider. When two colliders meet, the contact uses the mean of their frictions and
/// of their bouncinesses, so a lively ball still loses speed on a dead cushion.
/// </summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name = "", float friction = 0.2f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction { get; set; }

    /// <summary>Restitution, 0 (dead) to 1 (fully elastic).</summary>
    public float Bounciness { get; set; }

    public static PhysicsMaterial Default { get; } = new("Default", 0.2f, 0f);

    internal static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Max(0f, (a.Friction + b.Friction) * 0.5f);

    internal static float CombineBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Clamp((a.Bounciness + b.Bounciness) * 0.5f, 0f, 1f);

    public override string ToString() => $"PhysicsMaterial '{Name}' (friction {Friction}, bounciness {Bounciness})";
}
