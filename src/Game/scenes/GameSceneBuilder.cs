/*
 * Assembles the table scene, with Build as the sole public method and the private helpers each
 * adding one group of objects. TableBuilder runs first, because its cue ball, ball template,
 * camera and frame are what the later steps attach to or measure from. The aim visuals and
 * controls come next, then the HUD that carries the power bar, and BuildCueController finally ties
 * these to the cue ball. The class keeps no state: results travel as parameters, return values and
 * the private Hud record.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Scenes;

/// <summary>
/// Scene data of the table scene: the table, the cue ball with the table controller, the ball
/// template the rack is copied from, the aim visuals, the HUD pieces table play talks to, and the
/// ball spawner.
/// </summary>
public static class GameSceneBuilder
{
    public const string SceneName = "GameScene";
    /// <summary>
    /// Restates the table geometry's value, so ball depth has a single source.
    /// </summary>
    public const float BallZ = TableGeometry.BallZ;
    /// <summary>
    /// Shared depth of the aim visuals, the ball hand, the pocket markers and the cue patch;
    /// changing it moves them all together.
    /// </summary>
    public const float AimZ = -3f;

    /// <summary>
    /// The order matters: a step may use just what earlier steps returned, and the template must
    /// have its referee and shadow by the time the rack is copied from it.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The table number is read from the GameManager once, here, so it has to be set before the
        // scene is loaded.
        var table = TableBuilder.Build(scene, GameManager.Instance.tableNumber);
        CoreObjects.AddTo(scene);

        var cueBall = table.CueBall;
        AddReferee(cueBall, table);
        AddReferee(table.BallTemplate, table);
        var aim = ShotControlsBuilder.BuildAimVisuals(scene, cueBall.Transform.Position, AimZ, BallZ);
        var controls = ShotControlsBuilder.BuildControls(scene, aim);
        var hud = BuildHud(scene, cueBall.Transform.Position, controls);
        BuildCueController(scene, cueBall, hud, aim);
        var match = MatchHudBuilder.Build(scene);
        var invitations = FriendsScreenBuilder.BuildInvitationDialog(scene);
        // Finds the controller that BuildCueController put on the cue ball. The chat button and
        // invitation dialog are assigned here because their builders run after that call.
        if (cueBall.GetComponent<CueController>() is { } cue)
        {
            cue.chatButton = match.ChatButton;
            cue.invitiationDialog = invitations.GameObject;
        }
        AddShadows(scene, cueBall, table.BallTemplate);
        AddCueHide(scene, table);
        cueBall.AddComponent<CueBallPointer>();
        scene.CreateObject("InGameMusic").AddComponent<InGameMusic>();

        var spawner = scene.CreateObject("SpawnBalls").AddComponent<SpawnBallsScript>();
        spawner.cueBall = cueBall;
        spawner.templateBall = table.BallTemplate;
        spawner.texturesArray = table.BallFaces;
    }

    /// <summary>
    /// Left of the table the cue's butt would run on under the power bar: a patch in the screen's
    /// background colour lies over it there, from past the screen's edge to the frame's outer edge.
    /// </summary>
    private static void AddCueHide(Scene scene, BuiltTable table)
    {
        // Works in world units from the camera's centre, taking a 16:9 view.
        var camera = table.Camera.Transform.Position;
        var halfHeight = TableBuilder.CameraSize + 1f;
        // Half the view's width is halfHeight times 16/9, plus one unit of overlap. With a
        // halfHeight of 9 that is 16 + 1, so the patch starts 17 units left of the camera.
        var screenLeft = camera.X - halfHeight * 16f / 9f - 1f;
        // Position marks the sprite's pivot, so the left edge lies pivot times width further left:
        // a pivot X of 0.5 takes off half the frame's width.
        var frameLeft = table.Frame.Transform.Position.X - TableArt.Frame.WorldSize.X * TableArt.Frame.Pivot.X;
        // With the frame reaching the screen's edge there is no gap to cover; returning here also
        // keeps the patch's width positive.
        if (frameLeft <= screenLeft) return;
        var hide = scene.CreateObject("CueHide");
        hide.Transform.Position = new Vector3((screenLeft + frameLeft) / 2f, camera.Y, AimZ);
        hide.Transform.LocalScale = new Vector3(frameLeft - screenLeft, 2f * halfHeight, 1f);
        var patch = hide.AddComponent<SpriteRenderer>();
        // One pixel at one pixel per unit makes a sprite one world unit square, so the scale set
        // above is directly the patch's size.
        patch.Sprite = new Sprite(Texture.FromColor(Color.White, 1, 1, "CueHide"), "CueHide", pixelsPerUnit: 1f);
        patch.SortingLayer = "Foreground";
        hide.AddComponent<CueHideSetColor>();
    }

    /// <summary>A soft shadow on the cloth under every ball; the rack's balls take theirs from the template.</summary>
    private static void AddShadows(Scene scene, GameObject cueBall, GameObject template)
    {
        // One shadow object serves as template for both controllers, so a change to its sprite or
        // sorting applies to every ball.
        var shadow = scene.CreateObject("BallShadowTemplate");
        var sprite = shadow.AddComponent<SpriteRenderer>();
        sprite.Sprite = TableArt.BallShadow;
        sprite.SortingLayer = "Table";
        // One above the break area's order of 2 on the same layer, which keeps the two apart where
        // a ball stands in that area.
        sprite.SortingOrder = 3;
        // Inactive, since it exists to be used as a template and must not appear on the table
        // itself.
        shadow.SetActive(false);
        foreach (var ball in (ReadOnlySpan<GameObject>)[cueBall, template])
            ball.AddComponent<FakeShadowController>().template = shadow;
    }

    /// <summary>Every ball judges its own pots and contacts; a potted ball takes the pocket's dead surface.</summary>
    private static void AddReferee(GameObject ball, BuiltTable table)
    {
        // Build calls this for the cue ball and for the template, and both referees are given the
        // same material object.
        var referee = ball.AddComponent<LockZPosition>();
        referee.material = table.PottedMaterial;
    }

    /// <summary>
    /// Carries the HUD pieces from BuildHud to BuildCueController. Several neighbouring parameters
    /// share the type GameObject, so swapping two arguments still compiles; keep the constructor
    /// call in this order.
    /// </summary>
    private sealed record Hud(
        GameObject Controller, GameObject PowerBar, GameObject BallHand, GameObject Limits, GameObject Banner,
        GameObject OfflineDialog, TableText WinnerText, TableText PrizeText, GameObject[] PocketMarkers,
        GameObject[] CalledPockets, PotedBallsGUIController Rails);

    private static Hud BuildHud(Scene scene, Vector3 cueBallStart, ShotControlsBuilder.Controls controls)
    {
        var display = TableHudBuilder.Build(scene);

        var power = controls.PowerBar;

        var ballHand = scene.CreateObject("BallHand");
        // Starts over the cue ball's spot, taking X and Y from it but using the aim depth, so it
        // isn't level with the ball.
        ballHand.Transform.Position = new Vector3(cueBallStart.X, cueBallStart.Y, AimZ);
        var hand = ballHand.AddComponent<SpriteRenderer>();
        hand.SortingLayer = "Aim";
        hand.Sprite = TableArt.HandIcon;
        ballHand.AddComponent<lockHandRotation>();
        ballHand.SetActive(false);

        var limits = scene.CreateObject("WhiteBallLimits");
        var area = limits.AddComponent<SpriteRenderer>();
        area.SortingLayer = "Table";
        area.SortingOrder = 2;
        area.Sprite = TableArt.BreakArea;
        // The 0.01 offset keeps the area off the cloth's own plane, where two flat surfaces would
        // compete for the same depth.
        limits.Transform.Position = new Vector3(TableArt.BreakAreaCentre, TableGeometry.ClothZ - 0.01f);
        limits.SetActive(false);

        var (markers, called) = PocketMarkers(scene);
        return new Hud(display.Controller, power, ballHand, limits, display.Banner, display.OfflineDialog, display.WinnerText,
            display.PrizeText, markers, called, display.Rails);
    }

    /// <summary>One tappable marker and one "called" indicator over each pocket, numbered as the pockets.</summary>
    private static (GameObject[] Markers, GameObject[] Called) PocketMarkers(Scene scene)
    {
        // Both arrays are indexed from 0 while pockets count from 1, so index k belongs to pocket
        // k + 1 in each; callers rely on the two staying parallel.
        var markers = new GameObject[6];
        var called = new GameObject[6];
        for (var k = 0; k < 6; k++)
        {
            // For k = 0 this gives pocket 1, with objects CalledPocket1 and CallPocket1; the last
            // pass, k = 5, gives pocket 6.
            var n = k + 1;
            var mouth = TableGeometry.PocketMouth(n);
            var at = new Vector3(mouth, AimZ);
            // Created before the marker because the marker's button needs a reference to it.
            called[k] = scene.CreateObject("CalledPocket" + n);
            called[k].Transform.Position = at;
            var indicator = called[k].AddComponent<SpriteRenderer>();
            indicator.SortingLayer = "Aim";
            indicator.Sprite = TableArt.PocketMarker;
            indicator.Color = new Color(0.3f, 1f, 0.45f, 1f);
            // Indicator and marker both start hidden; nothing in this class activates them.
            called[k].SetActive(false);

            markers[k] = scene.CreateObject("CallPocket" + n);
            markers[k].Tag = CallPocketButtonController.MarkerTag;
            markers[k].Transform.Position = at;
            markers[k].AddComponent<TableAnimator>();
            markers[k].AddComponent<SpriteRenderer>().SortingLayer = "Aim";
            markers[k].GetComponent<SpriteRenderer>()!.Sprite = TableArt.PocketMarker;
            var button = markers[k].AddComponent<CallPocketButtonController>();
            // The button stores the pocket's number counted from 1, not the array index.
            button.potNumber = n;
            button.calledPocket = called[k];
            markers[k].SetActive(false);
        }
        return (markers, called);
    }

    /// <summary>
    /// Fills the controller's references from the aim visuals and the Hud record, so both must be
    /// complete before this runs.
    /// </summary>
    private static void BuildCueController(Scene scene, GameObject cueBall, Hud hud, ShotControlsBuilder.AimVisuals aim)
    {
        var stick = aim.Stick;
        var detector = aim.Detector;
        var targetLine = aim.TargetLine;
        var aimLine = aim.AimLine;
        var guide2 = aim.CueBallGuide;
        var guide3 = aim.ObjectBallGuide;
        var circle = aim.Circle;
        var wrongBall = aim.WrongBall;

        var cue = cueBall.AddComponent<CueController>();
        cue.cueTextures = TableArt.CueTextures;
        // The stick shows the first cue texture from the start, which requires CueTextures to hold
        // at least one entry.
        stick.GetComponent<SpriteRenderer>()!.Sprite = TableArt.CueTextures[0];
        cue.layerMask = TableLayers.AimMask;
        cue.cueStick = stick;
        cue.posDetector = detector;
        cue.lineRenderer = aimLine;
        cue.lineRenderer2 = guide2;
        cue.lineRenderer3 = guide3;
        cue.targetLine = targetLine;
        cue.circle = circle;
        cue.wrongBall = wrongBall;
        cue.ShotPowerInd = hud.PowerBar;
        // Looked up by name below the power bar: renaming that child leaves the field null without
        // an error here.
        cue.cueUISlider = hud.PowerBar.Transform.Find("CueUISlider")?.GameObject;
        cue.gameControllerObject = hud.Controller;
        cue.ballHand = hud.BallHand;
        cue.whiteBallLimits = hud.Limits;
        cue.youWonMessage = hud.Banner;
        cue.offlineDialog = hud.OfflineDialog;
        cue.offlineWinnerText = hud.WinnerText;
        cue.prizeText = hud.PrizeText;
        // the winner screen's table copy writes the prize as the match starts, before the table's own line comes
        var prizeAtStart = scene.CreateObject("WinnerControllerScript").AddComponent<Match.WinnerControllerScript>();
        prizeAtStart.isGameScene = true;
        prizeAtStart.prizeRenderText = TableTexts.PracticePrize;
        // The label is found by name under the prize text; if it is missing, the field stays null
        // and building carries on.
        prizeAtStart.prizeText = hud.PrizeText.Transform.Find("PrizeLabel")?.GameObject.GetComponent<EightBall.Engine.UI.Text>();
        cue.callPocketsButtons = hud.PocketMarkers;
        cue.calledPockets = hud.CalledPockets;
        cue.potedBallsGUI = hud.Rails;
    }
}
