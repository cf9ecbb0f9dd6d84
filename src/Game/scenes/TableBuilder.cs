/*
 * Builds the static physics table and its first balls in world coordinates, with +z pointing away
 * from the camera, so a larger z lies deeper. Build is the entry point: it makes the table object
 * and the shared materials, lets one helper after another hang art and colliders on them, and
 * returns the results in a BuiltTable. Positions come from TableGeometry and physical values from
 * TableTuning, so a change there moves colliders here without edits. Nearly all solid parts pass
 * through Wall, which places a box by its world centre. The chute must exist before PocketCups is
 * wired, because that component takes its ChuteFlow.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Scenes;

/// <summary>
/// Scene data of the physics table: camera, cloth and frame, six cushions with their pocket jaws,
/// six pocket volumes, the tray under the pockets and the ball-return chute, the cue ball, the
/// object-ball template and the spots, all in world coordinates (see <see cref="TableGeometry"/>).
/// </summary>
public static class TableBuilder
{
    /// <summary>
    /// Cushions and jaws carry this tag; the frame, pocket backs and chute walls stay untagged, so
    /// a tag check tells a cushion contact from a contact with those.
    /// </summary>
    public const string CushionTag = "bumper";
    /// <summary>
    /// The pocket number is appended, giving Pot1 to Pot6.
    /// </summary>
    public const string PocketTagPrefix = "Pot";
    public const string TableName = "Table";
    public const string CueBallName = "WhiteBall";
    public const string TemplateName = "BallTemplate";

    /// <summary>Camera: the table and its frame fill the 16:9 picture's middle, with room above for the players' bar.</summary>
    public static readonly Vector3 CameraPosition = new(0f, TableGeometry.Centre.Y + 0.5f, -10f);
    public const float CameraSize = 5f;

    // The chute runs under the right end of the table from the entry point, falling toward +x and -y,
    // so that potted balls roll out beside the right rail and line up there.
    private const float ChuteSlopeX = 0.15f;
    /// <summary>
    /// Depth gained for each unit toward -y. It is smaller than the x slope, so a ball drifts to
    /// the right wall first and then along it.
    /// </summary>
    private const float ChuteSlopeY = 0.06f;
    private const float ChuteInnerRight = 7.05f;
    private const float ChuteLeft = 5.45f;
    private const float ChuteFarY = -3.5f;
    /// <summary>
    /// Leaves a gap of 0.3 between the near wall and the edge of a ball whose centre is at the
    /// entry point.
    /// </summary>
    private static float ChuteNearY => TableGeometry.ChuteEntry.Y + TableTuning.BallRadius + 0.3f;
    /// <summary>
    /// Works out to 0.61 by 5.305. The picture starts at x 6.5, not at ChuteLeft, so it covers only
    /// the right part of the chute.
    /// </summary>
    public static readonly Vector2 ChuteArtSize = new(ChuteInnerRight + 0.06f - 6.5f, 1.405f + 0.35f - ChuteFarY + 0.05f);

    // Only a band around the balls' equator: a potted ball moved to the chute from its pocket rises clear of the cushions at once.
    private const float CushionHeight = 0.2f;
    /// <summary>
    /// Shared by the frame, the pocket backs and the chute. Their centres are set off by half of
    /// this, so changing it keeps the inner faces where they are.
    /// </summary>
    private const float WallThickness = 0.2f;

    /// <summary>
    /// Each call creates a complete new set of objects in the scene, the camera included.
    /// </summary>
    public static BuiltTable Build(Scene scene, int tableNumber)
    {
        var camera = BuildCamera(scene);
        var table = scene.CreateObject(TableName);
        table.Transform.Position = new Vector3(TableGeometry.Centre, 0f);
        table.AddComponent<TablePhysicsSettings>();
        var cloth = table.AddComponent<ClothModel>();

        var cushionMaterial = new PhysicsMaterial("Cushion", TableTuning.CushionFriction, TableTuning.CushionBounciness);
        var ballMaterial = new PhysicsMaterial("Ball", TableTuning.BallFriction, TableTuning.BallBounciness);
        // Not put on any collider here; it is only handed out in the BuiltTable for balls that
        // have left play.
        var pottedMaterial = new PhysicsMaterial("Potted", TableTuning.PottedFriction, TableTuning.PottedBounciness) { BounceCombine = PhysicsMaterialCombine.Minimum };
        // Minimum combining with a bounciness of 0 kills the rebound: for a ball of bounciness 0.9
        // the pair gives min(0.9, 0) = 0.
        var deadMaterial = new PhysicsMaterial("Dead", TableTuning.ChuteFriction, 0f) { BounceCombine = PhysicsMaterialCombine.Minimum };

        var (clothObject, frame, sprites) = BuildArt(table, tableNumber);
        var cushions = BuildCushions(table, cushionMaterial);
        var jaws = BuildJaws(table, cushionMaterial);
        var pockets = BuildPockets(table, deadMaterial);
        BuildFrame(table, deadMaterial);
        var chute = BuildChute(scene, deadMaterial);
        table.AddComponent<PocketCups>().Chute = chute.GetComponent<ChuteFlow>();

        var cueBall = CreateBall(scene, CueBallName, BallTags(0), TableArt.CueBallFace, TableGeometry.BreakSpot, ballMaterial);
        // The template has no tag and wears the cue ball's face, so a ball made from it needs its
        // own tag and texture.
        var template = CreateBall(scene, TemplateName, GameObject.Untagged, TableArt.CueBallFace, TableGeometry.FootSpot, ballMaterial);
        // Kept inactive so that it takes no part in play while it stands on the foot spot.
        template.SetActive(false);

        return new BuiltTable(camera, table, clothObject, frame, cloth, cushions, jaws, pockets, chute,
            cueBall, template, TableArt.CueBallFace, TableArt.BallFaces, sprites, ballMaterial, pottedMaterial,
            cushionMaterial, Spot(table, "BreakSpot", TableGeometry.BreakSpot),
            Spot(table, "CentreSpot", TableGeometry.CentreSpot), Spot(table, "FootSpot", TableGeometry.FootSpot));
    }

    /// <summary>A ball: scaled to its diameter around a collider of radius 0.5, held in the table plane.</summary>
    public static GameObject CreateBall(Scene scene, string name, string tag, Texture face, Vector3 position, PhysicsMaterial material)
    {
        var ball = scene.CreateObject(name);
        ball.Tag = tag;
        ball.Layer = TableLayers.Balls;
        ball.Transform.Position = position;
        ball.Transform.LocalScale = new Vector3(TableTuning.BallDiameter);
        var collider = ball.AddComponent<SphereCollider>();
        // The scale multiplies this radius: 0.5 times BallDiameter is BallRadius in the world.
        // Changing the radius or the scale alone would part the collider from the intended ball
        // size.
        collider.Radius = 0.5f;
        collider.Material = material;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = TableTuning.BallMass;
        // Contacts cannot lift the ball off the table plane. Rolling down the chute needs movement
        // in z, so this setting suits only a ball in play.
        body.FreezePositionZ = true;
        body.ContinuousCollision = true;
        body.MaxAngularVelocity = TableTuning.MaxAngularSpeed;
        // With no gravity and no damping the body keeps its speed between contacts; slowing on the
        // cloth has to come from other code, not from these settings.
        body.UseGravity = false;
        body.LinearDamping = 0f;
        body.AngularDamping = 0f;
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshKind.Sphere;
        mesh.Texture = face;
        mesh.SortingLayer = "Balls";
        mesh.Shininess = 0.8f;
        ball.AddComponent<DontGoThroughtThings>();
        return ball;
    }

    /// <summary>
    /// Number 0 is the cue ball and gives WhiteBall; 3 gives Ball3.
    /// </summary>
    private static string BallTags(int number) => number == 0 ? "WhiteBall" : "Ball" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static GameObject BuildCamera(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        var c = camera.AddComponent<Camera>();
        c.OrthographicSize = CameraSize;
        c.BackgroundColor = Color.FromBytes(22, 26, 34);
        camera.AddComponent<Core.CameraAdjustSize>();
        return camera;
    }

    private static (GameObject Cloth, GameObject Frame, Sprite[] Sprites) BuildArt(GameObject table, int tableNumber)
    {
        var sprites = TableArt.ClothSprites;
        var cloth = table.CreateChild("Cloth");
        // The table stands at z 0, so this local z equals the world z. The cloth lies 0.01 behind
        // the frame picture, and the frame's higher sorting order also draws it on top.
        cloth.Transform.LocalPosition = new Vector3(0f, 0f, TableGeometry.ClothZ + 0.02f);
        var felt = cloth.AddComponent<SpriteRenderer>();
        felt.SortingLayer = "Table";
        felt.Sprite = sprites[ClothIndex(tableNumber, sprites.Length)];
        // The chooser gets the same cloth object and sprite array that are returned to Build, so
        // the picture can be changed after the table is built.
        var chooser = table.AddComponent<SetTableTexture>();
        chooser.downside = cloth;
        chooser.sprites = sprites;

        var frame = table.CreateChild("Frame");
        frame.Transform.LocalPosition = new Vector3(0f, 0f, TableGeometry.ClothZ + 0.01f);
        var rails = frame.AddComponent<SpriteRenderer>();
        rails.SortingLayer = "Table";
        rails.SortingOrder = 1;
        rails.Sprite = TableArt.Frame;
        return (cloth, frame, sprites);
    }

    /// <summary>
    /// Valid numbers run from 0 to count - 1; with 4 cloths, 4 or -1 is logged and becomes 0. The
    /// result is used as an index at once, so at least one sprite must exist.
    /// </summary>
    private static int ClothIndex(int tableNumber, int count)
    {
        if (tableNumber >= 0 && tableNumber < count) return tableNumber;
        Log.Error($"TableBuilder: no cloth for table {tableNumber}; the first cloth is shown.");
        return 0;
    }

    private static IReadOnlyList<GameObject> BuildCushions(GameObject table, PhysicsMaterial material)
    {
        var g = TableGeometry.CornerGap;
        var s = TableGeometry.SideGap;
        var d = TableGeometry.CushionDepth;
        float left = TableGeometry.Left, right = TableGeometry.Right, top = TableGeometry.Top, bottom = TableGeometry.Bottom, cx = TableGeometry.Centre.X;
        // Half the table's length less the corner gap at one end and the side gap at the other.
        // Cushion1 therefore runs from left + g to cx - s, and Cushion2 from cx + s to right - g.
        var longLength = (right - left) / 2f - g - s;
        var shortLength = top - bottom - 2f * g;
        (string Name, Vector2 Centre, Vector2 Size)[] parts =
        [
            ("Cushion1", new(left + g + longLength / 2f, top + d / 2f), new(longLength, d)),
            ("Cushion2", new(cx + s + longLength / 2f, top + d / 2f), new(longLength, d)),
            ("Cushion3", new(right + d / 2f, (top + bottom) / 2f), new(d, shortLength)),
            ("Cushion4", new(cx + s + longLength / 2f, bottom - d / 2f), new(longLength, d)),
            ("Cushion5", new(left + g + longLength / 2f, bottom - d / 2f), new(longLength, d)),
            ("Cushion6", new(left - d / 2f, (top + bottom) / 2f), new(d, shortLength)),
        ];
        // Centres lie half a depth outside the playing edge, so the inner faces fall exactly on
        // it. The list runs clockwise from the top left. ToArray makes the walls once, here; a
        // lazy query would create new ones each time it was read.
        return parts.Select(p => Wall(table, p.Name, CushionTag, new Vector3(p.Centre, TableGeometry.BallZ),
            new Vector3(p.Size, CushionHeight), Quaternion.Identity, material)).ToArray();
    }

    /// <summary>Short walls from each cushion's end into its pocket, turned in toward the pocket's middle, tagged as cushions.</summary>
    private static IReadOnlyList<GameObject> BuildJaws(GameObject table, PhysicsMaterial material)
    {
        // Ends up with two jaws for each pocket in pocket order, so the jaws of pocket n are at
        // 2(n - 1) and the index after it.
        var jaws = new List<GameObject>();
        for (var n = 1; n <= 6; n++)
        {
            var mouth = TableGeometry.PocketMouth(n);
            var sy = MathF.Sign(mouth.Y - TableGeometry.Centre.Y);
            if (TableGeometry.IsSidePocket(n))
            {
                foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    // The same gap that BuildCushions leaves beside the middle, so each jaw begins
                    // where a long cushion stops.
                    var end = mouth + new Vector2(sx * TableGeometry.SideGap, 0f);
                    jaws.Add(Jaw(table, $"Jaw{n}{(sx < 0 ? 'a' : 'b')}", end, new Vector2(0f, sy), new Vector2(sx, 0f),
                        TableGeometry.SideJawLength, TableGeometry.SideJawTurn, material));
                }
                continue;
            }
            // Taken only for corner pockets: a side pocket sits at the middle of the long rail,
            // where the sign of x gives no direction.
            var sxCorner = MathF.Sign(mouth.X - TableGeometry.Centre.X);
            var diagonal = Vector2.Normalize(new Vector2(sxCorner, sy));
            // One jaw starts at the end of the long cushion and the other at the end of the short
            // one. Both follow the diagonal, and the opposite awayFromPocket directions put their
            // bodies on either side of the mouth.
            var alongRail = mouth - new Vector2(sxCorner * TableGeometry.CornerGap, 0f);
            var alongEnd = mouth - new Vector2(0f, sy * TableGeometry.CornerGap);
            jaws.Add(Jaw(table, $"Jaw{n}a", alongRail, diagonal, new Vector2(-sxCorner, 0f), TableGeometry.JawLength, TableGeometry.CornerJawTurn, material));
            jaws.Add(Jaw(table, $"Jaw{n}b", alongEnd, diagonal, new Vector2(0f, -sy), TableGeometry.JawLength, TableGeometry.CornerJawTurn, material));
        }
        return jaws;
    }

    /// <summary>
    /// A jaw whose pocket-side face runs from the cushion's end along <paramref name="axis"/> (the
    /// pocket's way in), turned by <paramref name="turn"/> toward the pocket's middle, its body on the cushion's side.
    /// </summary>
    private static GameObject Jaw(GameObject table, string name, Vector2 end, Vector2 axis, Vector2 awayFromPocket, float length, float turn, PhysicsMaterial material)
    {
        // One of the two perpendiculars to the axis, flipped if needed to point to the cushion's
        // side. For a top side pocket's right jaw, axis (0, 1) gives (-1, 0), which is flipped to
        // (1, 0).
        var side = new Vector2(-axis.Y, axis.X);
        if (Vector2.Dot(side, awayFromPocket) < 0f) side = -side;
        // Turns the axis away from that side, toward the pocket. In the same example a turn of 0.1
        // gives about (-0.1, 0.995), leaning left over the mouth.
        var dir = axis * MathF.Cos(turn) - side * MathF.Sin(turn);
        var normal = axis * MathF.Sin(turn) + side * MathF.Cos(turn);
        var t = TableGeometry.JawThickness;
        // Half the length along the face and half the thickness behind it, so the front corner of
        // the box meets the cushion's end exactly.
        var centre = end + dir * (length / 2f) + normal * (t / 2f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        return Wall(table, name, CushionTag, new Vector3(centre, TableGeometry.BallZ), new Vector3(length, t, CushionHeight), rotation, material);
    }

    private static IReadOnlyList<GameObject> BuildPockets(GameObject table, PhysicsMaterial backMaterial)
    {
        var pockets = new List<GameObject>();
        for (var n = 1; n <= 6; n++)
        {
            var tag = PocketTagPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var pocket = table.CreateChild("Pocket" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            pocket.Tag = tag;
            pocket.Transform.Position = TableGeometry.PocketCentre(n);
            var volume = pocket.AddComponent<SphereCollider>();
            volume.Radius = TableGeometry.PocketRadius;
            // A trigger reports a ball's entry without pushing it back, so the ball can roll into
            // the pocket.
            volume.IsTrigger = true;
            pockets.Add(pocket);

            // a dead wall behind the pocket, wide enough that a ball rattling in the pocket cannot run round its ends,
            // keeps a potted ball from running off before it is taken away
            var mouth = TableGeometry.PocketMouth(n);
            // Side pockets face straight out along y; corner pockets face out along the diagonal.
            var outward = TableGeometry.IsSidePocket(n)
                ? new Vector2(0f, MathF.Sign(mouth.Y - TableGeometry.Centre.Y))
                : Vector2.Normalize(new Vector2(MathF.Sign(mouth.X - TableGeometry.Centre.X), MathF.Sign(mouth.Y - TableGeometry.Centre.Y)));
            // Puts the wall's inner face one ball diameter beyond the pocket volume, so a ball
            // fits between them.
            var back = new Vector2(pocket.Transform.Position.X, pocket.Transform.Position.Y) + outward * (TableGeometry.PocketRadius + TableTuning.BallDiameter + WallThickness / 2f);
            // Turns the box's local x outward, which makes the first size component the thickness
            // and the second the width across the pocket.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(outward.Y, outward.X));
            Wall(table, "PocketBack" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), GameObject.Untagged,
                new Vector3(back, TableGeometry.BallZ), new Vector3(WallThickness, TableGeometry.IsSidePocket(n) ? 2f : 3f, CushionHeight), rotation, backMaterial);
        }
        return pockets;
    }

    /// <summary>
    /// Dead walls round the outside of the cushions: a ball rattling in a pocket's mouth can run
    /// along the pocket's back, but never out behind a cushion and off the table.
    /// </summary>
    private static void BuildFrame(GameObject table, PhysicsMaterial material)
    {
        // The inner faces touch the cushions' outer faces, leaving no gap for a ball behind them.
        var d = TableGeometry.CushionDepth + WallThickness / 2f;
        // Including the wall thickness at both ends makes the four walls overlap at the corners
        // and close the ring.
        var length = 2f * (TableGeometry.HalfLength + TableGeometry.CushionDepth + WallThickness);
        var width = 2f * (TableGeometry.HalfWidth + TableGeometry.CushionDepth + WallThickness);
        var c = TableGeometry.Centre;
        Wall(table, "FrameTop", GameObject.Untagged, new Vector3(c.X, TableGeometry.Top + d, TableGeometry.BallZ), new Vector3(length, WallThickness, CushionHeight), Quaternion.Identity, material);
        Wall(table, "FrameBottom", GameObject.Untagged, new Vector3(c.X, TableGeometry.Bottom - d, TableGeometry.BallZ), new Vector3(length, WallThickness, CushionHeight), Quaternion.Identity, material);
        Wall(table, "FrameLeft", GameObject.Untagged, new Vector3(TableGeometry.Left - d, c.Y, TableGeometry.BallZ), new Vector3(WallThickness, width, CushionHeight), Quaternion.Identity, material);
        Wall(table, "FrameRight", GameObject.Untagged, new Vector3(TableGeometry.Right + d, c.Y, TableGeometry.BallZ), new Vector3(WallThickness, width, CushionHeight), Quaternion.Identity, material);
    }

    private static GameObject BuildChute(Scene scene, PhysicsMaterial material)
    {
        var chute = scene.CreateObject("Chute");
        var entry = TableGeometry.ChuteEntry;
        var r = TableTuning.BallRadius;
        // Height of the floor's surface under a point. At the entry it lies 0.05 below the ball's
        // underside; one unit toward +x deepens it by 0.15 and one unit toward -y by 0.06.
        float FloorZ(float x, float y) => entry.Z + r + 0.05f + ChuteSlopeX * (x - entry.X) - ChuteSlopeY * (y - entry.Y);

        // The normal of the plane given by FloorZ, pointing into the floor. It must change
        // together with the slopes, and using the same constants here keeps both in step.
        var down = Vector3.Normalize(new Vector3(-ChuteSlopeX, ChuteSlopeY, 1f));
        var tilt = RotationBetween(Vector3.UnitZ, down);
        var centreXY = new Vector2((ChuteLeft + ChuteInnerRight) / 2f, (ChuteNearY + ChuteFarY) / 2f);
        // Moved half a thickness along the normal, so the box's upper face, not its middle, lies
        // on the FloorZ plane.
        var floorCentre = new Vector3(centreXY, FloorZ(centreXY.X, centreXY.Y)) + down * (WallThickness / 2f);
        // The extra 0.4 carries the floor one wall thickness beyond the inner space on each side,
        // so it reaches under the walls.
        var floorSize = new Vector3(ChuteInnerRight - ChuteLeft + 0.4f, ChuteNearY - ChuteFarY + 0.4f, WallThickness);
        Wall(chute, "ChuteFloor", GameObject.Untagged, floorCentre, floorSize, tilt, material);

        // Low walls (they rise only a ball's height over the floor) and none on the table's side, so
        // that the straight path from a pocket to the entry point, which the anti-tunnelling guard
        // sweeps when a potted ball is moved there, meets nothing.
        var height = 0.5f;
        var midZ = FloorZ(centreXY.X, centreXY.Y) - height / 2f + 0.15f;
        var lengthY = ChuteNearY - ChuteFarY + 2f * WallThickness;
        var lengthX = ChuteInnerRight - ChuteLeft + 2f * WallThickness;
        // The walls stand upright while the floor tilts, so those at the low right and far ends
        // are made 0.6 taller. At the right wall the floor is already 0.15 * 0.8 = 0.12 deeper
        // than at the centre.
        Wall(chute, "ChuteRight", GameObject.Untagged, new Vector3(ChuteInnerRight + WallThickness / 2f, centreXY.Y, midZ), new Vector3(WallThickness, lengthY, height + 0.6f), Quaternion.Identity, material);
        Wall(chute, "ChuteNear", GameObject.Untagged, new Vector3(centreXY.X, ChuteNearY + WallThickness / 2f, midZ), new Vector3(lengthX, WallThickness, height), Quaternion.Identity, material);
        Wall(chute, "ChuteFar", GameObject.Untagged, new Vector3(centreXY.X, ChuteFarY - WallThickness / 2f, midZ), new Vector3(lengthX, WallThickness, height + 0.6f), Quaternion.Identity, material);
        var flow = chute.AddComponent<ChuteFlow>();
        // A world box around the chute's inside with a margin of 0.3 in x and y, from 0.4 above
        // the entry point to 1.5 below it. It must grow with the chute if the walls are moved.
        flow.Min = new Vector3(ChuteLeft - 0.3f, ChuteFarY - 0.3f, entry.Z - 0.4f);
        flow.Max = new Vector3(ChuteInnerRight + 0.3f, ChuteNearY + 0.3f, entry.Z + 1.5f);

        var art = chute.CreateChild("ChuteArt");
        // Centres the picture so that it spans x from 6.5 to 7.11 and y from -3.55 to 1.755,
        // slightly past the right and far inner edges.
        art.Transform.Position = new Vector3(6.5f + ChuteArtSize.X / 2f, ChuteFarY - 0.05f + ChuteArtSize.Y / 2f, TableGeometry.ClothZ + 0.01f);
        var sprite = art.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = "Table";
        sprite.Sprite = TableArt.Chute;
        return chute;
    }

    /// <summary>
    /// Position and rotation are set in world space after parenting, so the table's own offset is
    /// not added. The size goes to the collider and not to the scale.
    /// </summary>
    private static GameObject Wall(GameObject parent, string name, string tag, Vector3 worldCentre, Vector3 size, Quaternion rotation, PhysicsMaterial material)
    {
        var wall = parent.CreateChild(name);
        wall.Tag = tag;
        wall.Transform.Position = worldCentre;
        wall.Transform.Rotation = rotation;
        var box = wall.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        return wall;
    }

    private static GameObject Spot(GameObject table, string name, Vector3 position)
    {
        var spot = table.CreateChild(name);
        spot.Transform.Position = position;
        return spot;
    }

    /// <summary>
    /// Both vectors must have unit length, since their dot product is taken as the cosine. For the
    /// chute it is about 0.987, a tilt of about 9.2 degrees.
    /// </summary>
    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        // Rounding can push the dot product just above 1, for which Acos returns NaN; the clamp
        // prevents that.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        // Parallel vectors have a cross product of almost zero, and normalizing it would give no
        // usable axis; no turn is needed then.
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }
}
