namespace EightBall.Engine.UI;

/// <summary>How a filled image reveals its sprite: a pie sweep round the centre, or a bar along an axis.</summary>
public enum FillMethod { Radial360, Horizontal, Vertical }
