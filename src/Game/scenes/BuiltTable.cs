using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Scenes;

/// <summary>
/// What <see cref="TableBuilder.Build"/> made, for the table's rule components to wire: the camera,
/// the table root with its cloth, cushions (tag "bumper"), pocket volumes ("Pot1" to "Pot6", in
/// pocket-number order), the chute, the cue ball "WhiteBall" at the break spot, the inactive object
/// ball template at the rack's apex with the fifteen faces (element n - 1 for ball n), the cloth
/// sprites by table number, the materials and the spots.
/// </summary>
public sealed record BuiltTable(
    GameObject Camera,
    GameObject Table,
    GameObject Cloth,
    GameObject Frame,
    ClothModel ClothModel,
    IReadOnlyList<GameObject> Cushions,
    IReadOnlyList<GameObject> Jaws,
    IReadOnlyList<GameObject> Pockets,
    GameObject Chute,
    GameObject CueBall,
    GameObject BallTemplate,
    Texture CueBallFace,
    Texture[] BallFaces,
    Sprite[] ClothSprites,
    PhysicsMaterial BallMaterial,
    PhysicsMaterial PottedMaterial,
    PhysicsMaterial CushionMaterial,
    GameObject BreakSpot,
    GameObject CentreSpot,
    GameObject FootSpot);
