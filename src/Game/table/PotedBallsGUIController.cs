using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The potted-balls rails as table play uses them: they record potted object balls and are shown once
/// the groups are assigned. Drawing the rails comes with them.
/// </summary>
public sealed class PotedBallsGUIController : Component
{
    public static PotedBallsGUIController? Instance { get; private set; }

    private readonly List<int> potted = [];

    public IReadOnlyList<int> Potted => potted;

    internal static void ResetInstanceForTests() => Instance = null;
    public bool? ShownOwnSolid { get; private set; }

    protected override void Awake()
    {
        if (Instance is null || !Instance.IsAlive) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void AddBall(GameObject? ball)
    {
        if (ball is null || !ball.Tag.StartsWith(BallTags.BallPrefix, StringComparison.Ordinal)) return;
        if (BallTags.NumberOf(ball.Tag) is not { } n || n == BallTags.Black || n < 1 || n > 15) return;
        if (!potted.Contains(n)) potted.Add(n);
    }

    /// <summary>A ball taken for potted is back in play.</summary>
    public void RemoveBall(int number) => potted.Remove(number);

    public void ShowPotedBalls(bool ownSolid)
    {
        Log.Debug($"PotedBallsUI: Showing. ownSolid={(ownSolid ? "True" : "False")} removedSolids={potted.Count(BallTags.IsSolid)} removedStripes={potted.Count(BallTags.IsStripe)}");
        ShownOwnSolid = ownSolid;
        if (!GameManager.Instance.offlineMode) GameManager.Instance.ownSolids = ownSolid;
    }
}
