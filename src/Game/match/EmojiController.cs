/*
 * Shows emoji overlays by name and hides them again on a timer. A local pick enters through
 * EnableEmoji, which shows the overlay and raises the event. A remote pick arrives in OnEvent and
 * goes through ShowEmoji, which shows without raising, so the two devices do not echo each other.
 * Both paths look the overlay up with Find and time it through Show.
 */
using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>The table's emoji overlays: an emoji shows for 3 s here and, through the "ShowEmoji" event, on the other device.</summary>
public sealed class EmojiController : Component, IRoomCallbacks
{
    public const string RemoteCall = "ShowEmoji";
    public const float ShowSeconds = 3f;

    public List<GameObject> emojis = [];

    private RoomClient? client;

    protected override void Awake()
    {
        // Stays null without a live online core; the null-conditional calls then skip
        // registration, and local emojis still show.
        client = GameManager.Instance.playfabManager is PlayFabManager { IsAlive: true } core ? core.Client : null;
        client?.AddCallbackTarget(this);
    }

    protected override void OnDestroy() => client?.RemoveCallbackTarget(this);

    protected override void Start() => StartCoroutine(DisableEmojis(0.5f));

    public void EnableEmoji(string name)
    {
        // A name without a live overlay stops here, so nothing is shown or sent.
        if (Find(name) is not { } emoji) return;
        Log.Debug(name);
        Show(emoji);
        MatchEvents.Raise(MatchEvents.ShowEmoji, WireValue.Of(name));
    }

    /// <summary>The other device asked for an emoji; only a name of one of our overlays shows anything.</summary>
    public void ShowEmoji(string name)
    {
        if (Find(name) is { } emoji) Show(emoji);
    }

    public void OnEvent(RoomEventMessage message)
    {
        if (message.Code != MatchEvents.ShowEmoji) return;
        if (message.Content is { Kind: WireKind.Text, Text: { } name }) ShowEmoji(name);
        else Log.Error($"A {RemoteCall} call without an emoji name was dropped.");
    }

    /// <summary>
    /// The match is case-sensitive, and the first live overlay wins if two share a name.
    /// </summary>
    private GameObject? Find(string name) => emojis.FirstOrDefault(e => e.IsAlive && string.Equals(e.Name, name, StringComparison.Ordinal));

    private void Show(GameObject emoji)
    {
        emoji.SetActive(true);
        StartCoroutine(DisableEmoji(emoji, ShowSeconds));
    }

    public static IEnumerator DisableEmoji(GameObject emoji, float timeframe)
    {
        yield return new WaitForSeconds(timeframe);
        // The overlay may have been destroyed during the wait, so it is checked again before use.
        if (emoji.IsAlive) emoji.SetActive(false);
    }

    public IEnumerator DisableEmojis(float timeframe)
    {
        yield return new WaitForSeconds(timeframe);
        foreach (var emoji in emojis) if (emoji.IsAlive) emoji.SetActive(false);
    }
}
