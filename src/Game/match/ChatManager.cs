/*
 * Builds the quick-chat buttons and routes each message to the right bubble. On waking it
 * registers with the live online client, if there is one, for room events; on start a coroutine
 * fills the button list. A click goes through SendMessageEvent to the player's own bubble and, in
 * an online match, out as a match event, while OnEvent turns an incoming one into the opponent's
 * bubble. Both meet in ShowBubble, which also starts the timed hide. Destruction undoes the
 * registration and removes the buttons.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Shop;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>
/// Quick chat at the table: one button per free message and per message of each owned chat pack,
/// the player's own message in a bubble and sent to the opponent, and the opponent's in a second bubble.
/// </summary>
public sealed class ChatManager : Component, IRoomCallbacks
{
    public const string ShowState = "showMessagesDialog";
    public const string HideState = "hideMessageDialog";
    public const float BubbleSeconds = 6f;

    public GameObject? emojiBtn;
    public GameObject? myMessageBubble;
    public GameObject? oppoMessageBubble;
    public GameObject? chatMessagesList;
    public GameObject? chatMessageButtonTemplate;
    public GameObject? chatMessagesObject;
    public List<GameObject> chatButtons = [];
    public bool isGameScene;

    private readonly WaitForSeconds waitMessageHide = new(BubbleSeconds);
    private RoomClient? client;

    protected override void Awake()
    {
        // Stays null without a live online core; the client calls below are then skipped and the
        // buttons still work locally.
        client = GameManager.Instance.playfabManager is PlayFabManager { IsAlive: true } core ? core.Client : null;
        client?.AddCallbackTarget(this);
    }

    protected override void Start() => StartCoroutine(StartChat());

    private IEnumerator StartChat()
    {
        if (GameManager.Instance.ownEmojiPack) emojiBtn?.SetActive(true);
        yield return StartCoroutine(SetupChatButtons());
    }

    public IEnumerator SetupChatButtons()
    {
        if (chatMessagesList is null || chatMessageButtonTemplate is null) yield break;
        var parent = chatMessagesList.Transform;
        foreach (var message in StaticStrings.chatMessages)
        {
            // Stepped by hand so that its yields pass through this coroutine: one button per step,
            // so the 15 free messages take 15 steps.
            var make = CreateChatButton(message, parent);
            while (make.MoveNext()) yield return make.Current;
        }
        var owned = GameManager.Instance.ownedChats ?? "";
        // The index is the pack number looked up in the owned text: owning pack 0 adds four
        // buttons, from "Let's play again" to "Epic game!".
        for (var i = 0; i < StaticStrings.chatMessagesExtended.Length; i++)
        {
            if (!ShopText.Owns(owned, i)) continue;
            foreach (var message in StaticStrings.chatMessagesExtended[i])
            {
                var make = CreateChatButton(message, parent);
                while (make.MoveNext()) yield return make.Current;
            }
        }
    }

    /// <summary>
    /// Needs a non-null template, which SetupChatButtons checks before calling; any other caller
    /// must do the same.
    /// </summary>
    public IEnumerator CreateChatButton(string message, Transform parent)
    {
        var button = Runtime.Instantiate(chatMessageButtonTemplate!, parent);
        button.SetActive(true);
        chatButtons.Add(button);
        button.Transform.LocalScale = Vector3.One;
        if (FirstText(button) is { } text) text.Content = message;
        button.GetComponent<Button>()?.OnClick.AddListener(() => SendMessageEvent(message));
        yield return null;
    }

    public void ShowMessageDialog() => chatMessagesObject?.GetComponent<Menus.PanelController>()?.ShowPanel();

    public void SendMessageEvent(string message)
    {
        Log.Debug("Sending message: " + message);
        // A one-device match has no one to send to, so only the local bubble appears.
        if (!GameManager.Instance.offlineMode) MatchEvents.Raise(MatchEvents.ChatMessageSent, WireValue.Of(message));
        chatMessagesObject?.GetComponent<Menus.PanelController>()?.HidePanel();
        ShowBubble(myMessageBubble, message);
    }

    public void OnEvent(RoomEventMessage message)
    {
        if (message.Code != MatchEvents.ChatMessageSent) return;
        string text;
        // Null content still opens the bubble, with empty text; content of another kind is logged
        // and dropped.
        if (message.Content is null) text = "";
        else if (message.Content.Kind == WireKind.Text && message.Content.Text is { } t) text = MatchEvents.Clean(t);
        else
        {
            Log.Error("A chat message that is not text was dropped.");
            return;
        }
        Log.Debug("Received message: " + text);
        ShowBubble(oppoMessageBubble, text);
    }

    private void ShowBubble(GameObject? bubble, string text)
    {
        if (bubble is null) return;
        bubble.SetActive(true);
        if (FirstText(bubble) is { } label) label.Content = text;
        StartCoroutine(HideMessageBubble(bubble, waitMessageHide));
    }

    public static IEnumerator HideMessageBubble(GameObject bubble, WaitForSeconds wait)
    {
        yield return wait;
        // The bubble may have been destroyed during the wait.
        if (bubble.IsAlive) bubble.SetActive(false);
    }

    /// <summary>
    /// With children present only the first child is searched, without falling back to the object
    /// itself; null leaves the label unchanged.
    /// </summary>
    private static Text? FirstText(GameObject obj) =>
        obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).GameObject.GetComponent<Text>() : obj.GetComponent<Text>();

    protected override void OnDestroy()
    {
        // Uses the client stored in Awake, so removal reaches the one registered with even if the
        // global core has changed since.
        client?.RemoveCallbackTarget(this);
        foreach (var button in chatButtons) if (button.IsAlive) button.Destroy();
        chatButtons.Clear();
    }
}
