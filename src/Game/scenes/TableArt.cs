using EightBall.Engine.Rendering;

namespace EightBall.Game.Scenes;

/// <summary>The table's drawn art, made once per process and shared by every table scene.</summary>
internal static class TableArt
{
    private static readonly Lazy<Sprite[]> Cloths = new(Art.ClothArt.CreateCloths);
    private static readonly Lazy<Sprite> FrameSprite = new(Art.ClothArt.CreateFrame);
    private static readonly Lazy<Texture> CueFace = new(() => Art.BallFaces.Create(0));
    private static readonly Lazy<Texture[]> Faces = new(Art.BallFaces.ObjectBallFaces);
    private static readonly Lazy<Sprite> ChuteSprite = new(() => Art.ClothArt.CreateChute(TableBuilder.ChuteArtSize));

    public static Sprite[] ClothSprites => Cloths.Value;
    public static Sprite Frame => FrameSprite.Value;
    public static Sprite Chute => ChuteSprite.Value;
    public static Texture CueBallFace => CueFace.Value;
    public static Texture[] BallFaces => Faces.Value;
}
