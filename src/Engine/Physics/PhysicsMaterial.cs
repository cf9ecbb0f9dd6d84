namespace EightBall.Engine.Physics;

/// <summary>How two surfaces' values make the contact's value; of two different modes the later in the list wins.</summary>
public enum PhysicsMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>
/// Surface of a collider. When two colliders meet, the contact combines their frictions and their
/// bouncinesses, by default as the mean, so a lively ball still loses speed on a dead cushion.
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

    public PhysicsMaterialCombine FrictionCombine { get; set; }
    public PhysicsMaterialCombine BounceCombine { get; set; }

    public static PhysicsMaterial Default { get; } = new("Default", 0.2f, 0f);

    internal static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Max(0f, Combine(a.Friction, b.Friction, (PhysicsMaterialCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine)));

    internal static float CombineBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Clamp(Combine(a.Bounciness, b.Bounciness, (PhysicsMaterialCombine)Math.Max((int)a.BounceCombine, (int)b.BounceCombine)), 0f, 1f);

    private static float Combine(float a, float b, PhysicsMaterialCombine mode) => mode switch
    {
        PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicsMaterialCombine.Multiply => a * b,
        PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
        _ => (a + b) * 0.5f,
    };

    public override string ToString() => $"PhysicsMaterial '{Name}' (friction {Friction}, bounciness {Bounciness})";
}
