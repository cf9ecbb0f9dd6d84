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
    public const float BallZ = TableGeometry.BallZ;
    public const float AimZ = -3f;

    public static void Build(Scene scene)
    {
        var table = TableBuilder.Build(scene, GameManager.Instance.tableNumber);
        CoreObjects.AddTo(scene);

        var cueBall = table.CueBall;
        AddReferee(cueBall, table);
        AddReferee(table.BallTemplate, table);
        var aim = ShotControlsBuilder.BuildAimVisuals(scene, cueBall.Transform.Position, AimZ, BallZ);
        var controls = ShotControlsBuilder.BuildControls(scene, aim);
        var hud = BuildHud(scene, cueBall.Transform.Position, controls);
        BuildCueController(scene, cueBall, hud, aim);

        var spawner = scene.CreateObject("SpawnBalls").AddComponent<SpawnBallsScript>();
        spawner.cueBall = cueBall;
        spawner.templateBall = table.BallTemplate;
        spawner.texturesArray = table.BallFaces;
    }

    /// <summary>Every ball judges its own pots and contacts; a potted ball takes the pocket's dead surface.</summary>
    private static void AddReferee(GameObject ball, BuiltTable table)
    {
        var referee = ball.AddComponent<LockZPosition>();
        referee.material = table.PottedMaterial;
    }

    private sealed record Hud(
        GameObject Controller, GameObject PowerBar, GameObject BallHand, GameObject Limits, GameObject Banner,
        GameObject OfflineDialog, TableText WinnerText, TableText PrizeText, GameObject[] PocketMarkers,
        GameObject[] CalledPockets, PotedBallsGUIController Rails);

    private static Hud BuildHud(Scene scene, Vector3 cueBallStart, ShotControlsBuilder.Controls controls)
    {
        var controller = scene.CreateObject("GameController");
        controller.AddComponent<GameControllerScript>();

        var power = controls.PowerBar;
        var rails = scene.CreateObject("PotedBallsGUI").AddComponent<PotedBallsGUIController>();

        var ballHand = scene.CreateObject("BallHand");
        ballHand.Transform.Position = new Vector3(cueBallStart.X, cueBallStart.Y, AimZ);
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
