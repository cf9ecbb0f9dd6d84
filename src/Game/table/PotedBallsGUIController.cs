/*
 * Keeps the record of potted balls and draws what remains on two rows of slots. AddBall records a
 * pot and, once groups exist, starts AnimateAndReflow; ShowPotedBalls sets which group is on the
 * left and draws both rails from that record. RefreshAllUI is the single rebuild: it derives every
 * slot from removedSolids and removedStripes, so a pot must be recorded before it runs. The
 * animated path caches slot positions, shrinks the potted ball, rebuilds, then slides the
 * survivors from the cached places. Balls are keyed by index (number minus 1) in the lists and
 * dictionaries, but by number in potted.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Table;

/// <summary>
/// The potted-balls rails: the left rail shows the balls of this player's group still on the table,
/// the right rail the other group's, packed from the first slot; an empty slot shows a hole. Until
/// the groups are assigned pots are only recorded. A pot after that shrinks the ball's picture away
/// and the others slide into their new places, one after the other, with an elastic pop.
/// </summary>
public sealed class PotedBallsGUIController : Component
{
    public const float SHRINK_DURATION = 0.6f;
    public const float SLIDE_DURATION = 1.2f;
    public const float SCALE_DURATION = 1.0f;
    public const float STAGGER_STEP = 0.08f;
    public const string MessageState = "BallsMessageAnimation";
    public const string LogPrefix = "PotedBallsUI: ";

    public static PotedBallsGUIController? Instance { get; private set; }

    /// <summary>
    /// Ball pictures in PictureIndex order, without the black ball, so a full set has 14 entries (0
    /// to 13).
    /// </summary>
    public Sprite[] sprite = [];
    public Sprite? emptySlotSprite;
    public Image[] leftSlots = [];
    public Image[] rightSlots = [];
    public GameObject? ballsTypeMessage;
    /// <summary>
    /// True when the left rail holds the solids. AssignBallToPackedSlot reads it for each ball, so
    /// it must be set before a rebuild.
    /// </summary>
    public bool ownSolid;
    /// <summary>
    /// Ball index to the slot now showing it; ball 9 is key 8. Rebuilt by RefreshAllUI, and a ball
    /// without an entry cannot be shrunk.
    /// </summary>
    public readonly Dictionary<int, Image> ballToSlot = [];
    /// <summary>
    /// Canvas position of each ball's slot, by ball index, as it was before the last animated
    /// re-pack.
    /// </summary>
    public readonly Dictionary<int, Vector2> previousPositions = [];
    /// <summary>
    /// Holds ball indices 0 to 6, not ball numbers; removedStripes likewise holds 8 to 14.
    /// </summary>
    public readonly List<int> removedSolids = [];
    public readonly List<int> removedStripes = [];

    /// <summary>The ball numbers recorded as potted, in the order they came.</summary>
    public IReadOnlyList<int> Potted => potted;

    /// <summary>The groups the rails were last shown for: true when the left rail holds the solids.</summary>
    public bool? ShownOwnSolid { get; private set; }

    private readonly List<int> potted = [];

    internal static void ResetInstanceForTests() => Instance = null;

    private static GameManager Gm => GameManager.Instance;

    protected override void Awake()
    {
        // The first live controller keeps the role; a later one takes over only if that one is
        // gone.
        if (Instance is null || !Instance.IsAlive) Instance = this;
        foreach (var slot in AllSlots()) SetSlotHole(slot);
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying a second controller leaves
        // the first reachable.
        if (Instance == this) Instance = null;
    }

    /// <summary>Picture index of ball number n: solids 1-7 at 0-6, stripes 9-15 at 7-13.</summary>
    public static int PictureIndex(int number) => number < 8 ? number - 1 : number - 2;

    /// <summary>
    /// Ignores null, untagged, cue and black balls. The lists are checked before adding, so a ball
    /// reported twice is recorded once.
    /// </summary>
    public void AddBall(GameObject? ball)
    {
        if (ball is null || !ball.Tag.StartsWith(BallTags.BallPrefix, StringComparison.Ordinal)) return;
        if (BallTags.NumberOf(ball.Tag) is not { } n || n < 1 || n > 15 || n == BallTags.Black) return;
        var index = n - 1;
        var gm = Gm;
        if (BallTags.IsSolid(n))
        {
            if (!removedSolids.Contains(index)) removedSolids.Add(index);
            // While the groups are open, the pot is noted on the game manager by kind and nothing
            // is drawn; ShowPotedBalls later leaves the ball out.
            if (!gm.playersHaveTypes) gm.noTypesPotedSolid = true;
        }
        else
        {
            if (!removedStripes.Contains(index)) removedStripes.Add(index);
            if (!gm.playersHaveTypes) gm.noTypesPotedStriped = true;
        }
        if (!potted.Contains(n)) potted.Add(n);
        if (gm.playersHaveTypes) AnimateAndReflow(index);
    }

    /// <summary>A ball taken for potted is back in play: it takes its place on its rail again.</summary>
    public void RemoveBall(int number)
    {
        if (number < 1 || number > 15 || number == BallTags.Black) return;
        var index = number - 1;
        var wasPotted = potted.Remove(number);
        // The compound assignment does not short-circuit, so the index is taken off its group list
        // even when potted already held the number. Skipping that would keep the ball off the
        // rail.
        wasPotted |= (BallTags.IsSolid(number) ? removedSolids : removedStripes).Remove(index);
        if (wasPotted && ShownOwnSolid is not null) RefreshAllUI();
    }

    public void ShowPotedBalls(bool ownSolid)
    {
        Log.Debug($"{LogPrefix}Showing. ownSolid={(ownSolid ? "True" : "False")} removedSolids={removedSolids.Count} removedStripes={removedStripes.Count}");
        this.ownSolid = ownSolid;
        ShownOwnSolid = ownSolid;
        // Only an online game copies the side to the manager; UpdateTypeMessage reads the offline
        // groups from offlinePlayer1OwnSolid.
        if (!Gm.offlineMode) Gm.ownSolids = ownSolid;
        ballToSlot.Clear();
        foreach (var slot in AllSlots()) SetSlotHole(slot);
        if (ballsTypeMessage is not null)
        {
            ballsTypeMessage.SetActive(true);
            UpdateTypeMessage();
            ballsTypeMessage.GetComponent<TableAnimator>()?.Play(MessageState);
            PlayTypeMessage(ballsTypeMessage);
        }
        RefreshAllUI();
    }

    public void UpdateTypeMessage()
    {
        if (ballsTypeMessage?.GetComponent<ChangeBallsMessageText>() is not { } message) return;
        var gm = Gm;
        // Offline the message concerns whoever has the turn: player 1's own flag on turn 1,
        // otherwise its opposite, since the two players hold opposite groups.
        var concernedHasSolids = gm.offlineMode
            ? (gm.offlinePlayerTurn == 1 ? gm.offlinePlayer1OwnSolid : !gm.offlinePlayer1OwnSolid)
            : ownSolid;
        if (concernedHasSolids) message.changeSprite();
    }

    /// <summary>The group message pops up, stays a moment and goes.</summary>
    private static void PlayTypeMessage(GameObject message)
    {
        if (message.Runtime is null) return;
        Tweens.Cancel(message);
        message.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        // Pops up in 0.5 s, waits 2.5 s and shrinks in 0.3 s, so the object is deactivated about
        // 3.3 s after it appears.
        Tweens.Scale(message, Vector3.One, 0.5f).SetEase(Ease.OutBack)
            .OnComplete(() => Tweens.Scale(message, new Vector3(0f, 0f, 1f), 0.3f).SetDelay(2.5f).SetEase(Ease.InBack)
                .OnComplete(() => message.SetActive(false)));
    }

    /// <summary>Both rails re-packed at once from the potted lists, without animation.</summary>
    public void RefreshAllUI()
    {
        ClearAllSlots();
        ballToSlot.Clear();
        int ccLeft = 0, ccRight = 0;
        for (var ballIdx = 0; ballIdx < 15; ballIdx++)
        {
            // Index 7 is the black ball, which belongs to neither rail.
            if (ballIdx == 7) continue;
            var isSolid = ballIdx < 7;
            if ((isSolid ? removedSolids : removedStripes).Contains(ballIdx)) continue;
            // Ascending order packs each rail by number. With solids on the left and ball 3 potted
            // (index 2), left slots 0 to 5 show 1, 2, 4, 5, 6, 7 and slot 6 stays a hole.
            AssignBallToPackedSlot(ballIdx, ref ccLeft, ref ccRight);
        }
        FillRemainingWithHoles(ccLeft, ccRight);
    }

    public void AssignBallToPackedSlot(int ballIdx, ref int ccLeft, ref int ccRight)
    {
        // The comparison binds before the equality: true for a solid when the left rail has
        // solids, or a stripe when it has stripes.
        var own = ballIdx < 7 == ownSolid;
        var rail = own ? leftSlots : rightSlots;
        var k = own ? ccLeft : ccRight;
        if (k >= rail.Length) return;
        // The counter moves on before the slot is checked, so a dead slot uses up its place and
        // the next ball goes to the following one.
        if (own) ccLeft++; else ccRight++;
        var slot = rail[k];
        if (slot is not { IsAlive: true }) return;
        SetSlotEmpty(slot);
        var picture = PictureIndex(ballIdx + 1);
        if (picture < 0 || picture >= sprite.Length) return;
        slot.Sprite = sprite[picture];
        ballToSlot[ballIdx] = slot;
    }

    public void FillRemainingWithHoles(int ccLeft, int ccRight)
    {
        for (var i = ccLeft; i < leftSlots.Length; i++) SetSlotHole(leftSlots[i]);
        for (var i = ccRight; i < rightSlots.Length; i++) SetSlotHole(rightSlots[i]);
    }

    /// <summary>Every slot back to a hole at rest; a running shrink, slide or pop would end in a stale picture.</summary>
    public void ClearAllSlots()
    {
        foreach (var slot in AllSlots()) SetSlotHole(slot);
    }

    /// <summary>A slot shown and at rest, keeping its picture.</summary>
    public void SetSlotEmpty(Image? image)
    {
        // Cancelling tweens comes before the reset; a tween still running would overwrite the
        // scale and position set here.
        if (image is not { IsAlive: true }) return;
        if (image.GameObject.Runtime is not null) Tweens.Cancel(image.GameObject);
        image.GameObject.SetActive(true);
        image.Enabled = true;
        image.Transform.LocalScale = Vector3.One;
        image.RectTransform.AnchoredPosition = Vector2.Zero;
    }

    public void SetSlotHole(Image? image)
    {
        if (image is not { IsAlive: true }) return;
        SetSlotEmpty(image);
        image.Sprite = emptySlotSprite;
    }

    /// <summary>
    /// Must run before RefreshAllUI, which empties ballToSlot and may give each slot to another
    /// ball.
    /// </summary>
    public void CacheCurrentPositions()
    {
        previousPositions.Clear();
        foreach (var (ball, slot) in ballToSlot)
            if (slot is { IsAlive: true }) previousPositions[ball] = slot.RectTransform.CanvasPivot;
    }

    public void AnimateAndReflow(int index)
    {
        // Without a live slot showing this ball there is nothing to shrink, so the rails are
        // re-packed at once. The index is already in its removed list, so the rebuild drops it.
        if (!ballToSlot.TryGetValue(index, out var slot) || slot is not { IsAlive: true } || slot.GameObject.Runtime is null)
        {
            RefreshAllUI();
            return;
        }
        try
        {
            CacheCurrentPositions();
            Tweens.Cancel(slot.GameObject);
            Tweens.Scale(slot.GameObject, Vector3.Zero, SHRINK_DURATION).SetEase(Ease.InOutQuart).OnComplete(() =>
            {
                try
                {
                    // The rebuild puts slots at rest in their new order first, because
                    // AnimateReposition measures its offsets from those resting places.
                    RefreshAllUI();
                    AnimateReposition();
                }
                catch (Exception e) { Log.Error(LogPrefix + "re-pack after the shrink failed: " + e.Message); }
            });
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "the shrink could not start: " + e.Message);
            RefreshAllUI();
        }
    }

    public void AnimateReposition()
    {
        var k = 0;
        foreach (var (ball, slot) in ballToSlot.OrderBy(p => p.Key))
        {
            if (slot is not { IsAlive: true } || slot.GameObject.Runtime is null) continue;
            var delay = k * STAGGER_STEP;
            // Counts only live slots, across both rails in index order: with 13 balls left the
            // last one starts after 12 × 0.08 = 0.96 s.
            k++;
            try
            {
                if (previousPositions.TryGetValue(ball, out var previous))
                {
                    var rest = slot.RectTransform.CanvasPivot;
                    // Offsets the slot so the ball first appears where it was: from x 300 to a
                    // resting x of 260 the offset is 40, which then slides to zero.
                    slot.RectTransform.AnchoredPosition = previous - rest;
                    Tweens.MoveAnchored(slot.RectTransform, Vector2.Zero, SLIDE_DURATION).SetDelay(delay).SetEase(Ease.InOutSine);
                    slot.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
                }
                else slot.Transform.LocalScale = new Vector3(0f, 0f, 1f);
                Tweens.Scale(slot.GameObject, Vector3.One, SCALE_DURATION).SetDelay(delay).SetEase(Ease.OutElastic);
            }
            catch (Exception e)
            {
                Log.Error($"{LogPrefix}animating ball {ball} failed: {e.Message}");
                // A failure on one ball restores its full size, so it is not left shrunken, and
                // the loop goes on with the others.
                slot.Transform.LocalScale = Vector3.One;
            }
        }
    }

    public void ResetAll()
    {
        removedSolids.Clear();
        removedStripes.Clear();
        potted.Clear();
        ballToSlot.Clear();
        foreach (var slot in AllSlots()) SetSlotHole(slot);
    }

    /// <summary>
    /// Lazily joins left then right slots, leaving out null and dead ones, so callers can touch
    /// each result directly.
    /// </summary>
    private IEnumerable<Image> AllSlots() => leftSlots.Concat(rightSlots).Where(s => s is { IsAlive: true });
}
