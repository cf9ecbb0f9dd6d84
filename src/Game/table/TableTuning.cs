namespace EightBall.Game.Table;

/// <summary>
/// Every number that decides how the table plays, in one place. Units are world units (the playing
/// surface is 11.6 long, about 5.86 units to the metre of a seven-foot table), seconds and the ball's
/// own mass unit. The shot impulse of the cue (at most 6.2 with the default cue) meets a ball mass of
/// 0.17, so a full-power break leaves the cue ball at about 36 units/s, a little over three table
/// lengths a second.
/// </summary>
public static class TableTuning
{
    // ---- the balls ----
    public const float BallRadius = 0.1644f;
    public const float BallDiameter = BallRadius * 2f;
    public const float BallMass = 0.17f;
    public const float MaxAngularSpeed = 150f;

    /// <summary>
    /// Spin an off-centre strike gives, as a multiple of the spin of the offset's plain lever. The
    /// spin panel's largest offset (0.03) is a fifth of the radius; scaled, it spins the ball as a
    /// tip half a radius off centre does, so draw and follow bite from the panel's edge.
    /// </summary>
    public const float SpinPerOffset = 2.5f;

    /// <summary>The rest test of the rules: squared linear speed and angular speed below these.</summary>
    public const float RestSpeedSquared = 0.005f;
    public const float RestAngularSpeed = 0.25f;

    // ---- the cloth model (our own, applied before every physics step) ----

    /// <summary>Gravity of the table's scale: 9.81 m/s² at 5.86 units to the metre.</summary>
    public const float Gravity = 57.5f;

    /// <summary>Sliding friction of ball on cloth while the contact point slips (draw, follow, stun).</summary>
    public const float SlidingFriction = 0.2f;

    /// <summary>Rolling resistance once the ball rolls (a fast tournament cloth); with the cushions' loss a full break rests in about 8 s.</summary>
    public const float RollingResistance = 0.007f;

    /// <summary>Below this speed a rolling ball is stopped outright (the cloth's nap holds it).</summary>
    public const float StopSpeed = 0.05f;

    /// <summary>Decay of spin about the vertical axis (side spin), radians per second per second.</summary>
    public const float SideSpinDecay = 12f;

    // ---- contacts of ball on ball and ball on cushion (the pair uses the mean of both materials) ----
    public const float BallFriction = 0.05f;
    /// <summary>Resin balls part with about 95 % of the speed they meet with; rubber cushions and jaws with about 80 %.</summary>
    public const float BallBounciness = 0.95f;
    public const float CushionFriction = 0.35f;
    public const float CushionBounciness = 0.8f;

    /// <summary>Potted balls and the chute: no bounce, good grip, so they roll down and line up.</summary>
    public const float PottedFriction = 0.6f;
    public const float PottedBounciness = 0f;
    public const float ChuteFriction = 0.4f;

    // ---- contacts of the balls (taken by our own pass at the moment of touch) ----

    /// <summary>The gap at which a ball's step is cut and its contact resolved: under a tenth of a millimetre on the table.</summary>
    public const float ContactGap = 0.0005f;

    /// <summary>Balls this close to each other (under a tenth of a radius) count as touching when a blow is pressed through them, as a rack's are on the break.</summary>
    public const float ClusterGap = 0.012f;

    // ---- the engine ----
    public const int Substeps = 2;
    public const int SolverIterations = 4;
}
