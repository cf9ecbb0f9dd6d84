using System.Numerics;
using EightBall.Engine.Physics;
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
    public const float BallZ = -0.24f;
    public const float AimZ = -3f;
    public static readonly Vector3 CueBallStart = new(-3.6f, -0.69f, BallZ);
    public static readonly Vector3 RackApex = new(2.6f, -0.69f, BallZ);

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, -0.69f, -10f);
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        CoreObjects.AddTo(scene);

        var hud = BuildHud(scene);
        var cueBall = BuildBall(scene, BallTags.WhiteBall, CueBallStart, Color.White);
        var template = BuildBall(scene, "BallTemplate", RackApex, Color.White);
        template.SetActive(false);
        BuildCueController(scene, cueBall, hud);

        var spawner = scene.CreateObject("SpawnBalls").AddComponent<SpawnBallsScript>();
        spawner.cueBall = cueBall;
        spawner.templateBall = template;
        spawner.texturesArray = BallFaces.Make();
    }

    private static GameObject BuildBall(Scene scene, string name, Vector3 position, Color color)
    {
        var ball = scene.CreateObject(name);
        ball.Tag = name == BallTags.WhiteBall ? BallTags.WhiteBall : GameObject.Untagged;
        ball.Transform.Position = position;
        ball.Transform.LocalScale = new Vector3(BallDiameter);
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.FreezePositionZ = true;
        body.ContinuousCollision = true;
        var mesh = ball.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshKind.Sphere;
        mesh.Color = color;
        mesh.SortingLayer = LockZPosition.BallSortingLayer;
        ball.AddComponent<LockZPosition>();
        return ball;
    }

    public const float BallDiameter = 0.25f;

    private sealed record Hud(
        GameObject Controller, GameObject PowerBar, GameObject BallHand, GameObject Limits, GameObject Banner,
        GameObject OfflineDialog, TableText WinnerText, TableText PrizeText, GameObject[] PocketMarkers,
        GameObject[] CalledPockets, PotedBallsGUIController Rails);

    private static Hud BuildHud(Scene scene)
    {
        var controller = scene.CreateObject("GameController");
        controller.AddComponent<GameControllerScript>();

        var power = scene.CreateObject("ShotPower");
        power.AddComponent<TableAnimator>();
        power.AddComponent<ShotPowerScript>();

        scene.CreateObject("SpinController").AddComponent<SpinController>();
        var rails = scene.CreateObject("PotedBallsGUI").AddComponent<PotedBallsGUIController>();

        var ballHand = scene.CreateObject("BallHand");
        ballHand.Transform.Position = new Vector3(CueBallStart.X, CueBallStart.Y, AimZ);
        ballHand.AddComponent<SpriteRenderer>().SortingLayer = "Aim";
        ballHand.SetActive(false);

        var limits = scene.CreateObject("WhiteBallLimits");
        limits.AddComponent<SpriteRenderer>().SortingLayer = "Table";
        limits.SetActive(false);

        var banner = scene.CreateObject("YouWonMessage");
        banner.AddComponent<TableAnimator>();
        banner.AddComponent<YouWinMessageChangeSprite>();
        banner.SetActive(false);

        var dialog = scene.CreateObject("OfflineDialog");
        var winnerText = dialog.CreateChild("OfflineWinnerText").AddComponent<TableText>();
        var prize = scene.CreateObject("PrizeText").AddComponent<TableText>();

        var markers = new GameObject[6];
        var called = new GameObject[6];
        for (var k = 0; k < 6; k++)
        {
            markers[k] = scene.CreateObject("CallPocket" + (k + 1));
            markers[k].Tag = "callPocket";
            markers[k].AddComponent<TableAnimator>();
            markers[k].SetActive(false);
            called[k] = scene.CreateObject("CalledPocket" + (k + 1));
            called[k].SetActive(false);
        }
        return new Hud(controller, power, ballHand, limits, banner, dialog, winnerText, prize, markers, called, rails);
    }

    private static void BuildCueController(Scene scene, GameObject cueBall, Hud hud)
    {
        var stick = scene.CreateObject("CueStick");
        stick.Transform.Position = new Vector3(CueBallStart.X, CueBallStart.Y, AimZ);
        stick.AddComponent<SpriteRenderer>().SortingLayer = "Aim";
        // Behind the ball at the start aim of 180 degrees, so that aim shoots along +x; in the
        // balls' plane, so the shot's direction lies flat on the table.
        var detector = stick.CreateChild("PosDetector");
        detector.Transform.LocalPosition = new Vector3(1f, 0f, BallZ - AimZ);

        var targetLine = scene.CreateObject("TargetLine");
        var aimLine = targetLine.AddComponent<LineRenderer>();
        aimLine.SortingLayer = "Aim";
        var guide2 = targetLine.CreateChild("CueBallGuide").AddComponent<LineRenderer>();
        var guide3 = targetLine.CreateChild("ObjectBallGuide").AddComponent<LineRenderer>();
        var circle = scene.CreateObject("Circle");
        circle.AddComponent<LineRenderer>().SortingLayer = "Aim";
        var wrongBall = scene.CreateObject("WrongBall");
        wrongBall.SetActive(false);

        var cue = cueBall.AddComponent<CueController>();
        cue.cueStick = stick;
        cue.posDetector = detector;
        cue.lineRenderer = aimLine;
        cue.lineRenderer2 = guide2;
        cue.lineRenderer3 = guide3;
        cue.targetLine = targetLine;
        cue.circle = circle;
        cue.wrongBall = wrongBall;
        cue.ShotPowerInd = hud.PowerBar;
        cue.gameControllerObject = hud.Controller;
        cue.ballHand = hud.BallHand;
        cue.whiteBallLimits = hud.Limits;
        cue.youWonMessage = hud.Banner;
        cue.offlineDialog = hud.OfflineDialog;
        cue.offlineWinnerText = hud.WinnerText;
        cue.prizeText = hud.PrizeText;
        cue.callPocketsButtons = hud.PocketMarkers;
        cue.calledPockets = hud.CalledPockets;
        cue.potedBallsGUI = hud.Rails;
    }
}
