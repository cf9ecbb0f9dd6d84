namespace EightBall.Engine;

/// <summary>
/// An engine service that takes part in the frame loop (input, physics, tweens, audio).
/// Each hook runs at its place in the frame order; the defaults do nothing.
/// </summary>
public interface IRuntimeSystem
{
    /// <summary>Start of the frame, before any fixed step: input is read here.</summary>
    void FrameStart() { }

    /// <summary>After the components' fixed updates of one fixed step: the physics steps here.</summary>
    void FixedStep() { }

    /// <summary>After the components' per-frame updates, before the step-wise tasks.</summary>
    void Update() { }

    /// <summary>After the components' late updates.</summary>
    void LateUpdate() { }

    /// <summary>After the frame was drawn.</summary>
    void FrameEnd() { }
}
