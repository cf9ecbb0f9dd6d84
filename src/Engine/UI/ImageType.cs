namespace EightBall.Engine.UI;

/// <summary>How an image draws its sprite: whole, or partly by its fill amount.</summary>
public enum ImageType { Simple, Filled }
