namespace EightBall.Engine.UI;

/// <summary>Where a radial fill starts its sweep (a bar fill starts at the left or the bottom).</summary>
public enum FillOrigin { Bottom, Right, Top, Left }
