/*
 * Keeps the table's sprites and textures in static Lazy fields, each behind a property that draws
 * the picture on its first read and returns the same object afterwards. TableBuilder reads several
 * of these while it builds a scene, so only the art that is asked for gets drawn. The array
 * properties hand out the shared arrays themselves, so a caller that changes an element changes it
 * for every scene.
 */
using System.Numerics;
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

    private static readonly Lazy<Sprite[]> Cues = new(Art.CueArt.CreateAll);
    private static readonly Lazy<Sprite> Hand = new(() => Art.HudArt.HandIcon());
    private static readonly Lazy<Sprite> Marker = new(() => Art.HudArt.PocketMarker());
    private static readonly Lazy<Sprite> Shadow = new(() => Art.HudArt.SoftShadow());
    private static readonly Lazy<Sprite> Area = new(() => Art.ClothArt.CreateBreakArea(BreakAreaSize));

    /// <summary>The head of the table, where the breaker places the cue ball.</summary>
    public static Vector2 BreakAreaSize => new(Table.TableGeometry.CueBallLimitX - Table.TableGeometry.Left, Table.TableGeometry.HalfWidth * 2f);
    /// <summary>
    /// Half the area's length past the left cushion line, which makes the area run from Left to
    /// CueBallLimitX; with -6 and -3 the centre is at -4.5.
    /// </summary>
    public static Vector2 BreakAreaCentre => new(Table.TableGeometry.Left + BreakAreaSize.X / 2f, Table.TableGeometry.Centre.Y);

    public static Sprite[] CueTextures => Cues.Value;
    public static Sprite HandIcon => Hand.Value;
    public static Sprite PocketMarker => Marker.Value;
    public static Sprite BallShadow => Shadow.Value;
    public static Sprite BreakArea => Area.Value;
    public static Sprite[] ClothSprites => Cloths.Value;
    public static Sprite Frame => FrameSprite.Value;
    public static Sprite Chute => ChuteSprite.Value;
    public static Texture CueBallFace => CueFace.Value;
    public static Texture[] BallFaces => Faces.Value;
}
