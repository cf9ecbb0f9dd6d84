/*
 * Turns a press on a pocket marker into the called pocket held by the shared GameManager. While
 * enabled, the marker fades in and pulses, and its update polls the table pointer for a press
 * within reach. An accepted press records the pocket, shows the called-pocket object and hides the
 * markers gathered at start. In online play with a sender present, it also raises an event.
 */
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>A tappable pocket marker: tapping it calls its pocket for the shot.</summary>
public sealed class CallPocketButtonController : Component
{
    public const string MarkerTag = "callPocket";

    /// <summary>How close to the marker a tap must land.</summary>
    public const float Reach = 0.42f;

    public GameObject? calledPocket;
    public GameObject[] callPockets = [];
    public int potNumber;

    protected override void Start()
    {
        // Gathered once, so a marker created later is not hidden by a press here.
        callPockets = Runtime.AllObjects().Where(o => o.Tag == MarkerTag).ToArray();
    }

    /// <summary>The marker's show animation: it fades in and keeps pulsing until a pocket is called.</summary>
    protected override void OnEnable()
    {
        if (GameObject.Runtime is null) return;
        // The endless pulse of an earlier showing must stop before the scale is reset, or it would
        // keep driving the scale.
        Tweens.Cancel(GameObject);
        Transform.LocalScale = Vector3.One;
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = Color.White;
            Tweens.Alpha(sprite, 1f, 0.25f).From(0f);
        }
        Tweens.Scale(GameObject, new Vector3(1.15f, 1.15f, 1f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.PingPong);
    }

    protected override void Update()
    {
        if (TablePointer.Read(Runtime) is { Down: true } pointer && pointer.IsNear(Transform.Position, Reach))
            OnPointerDown();
    }

    public void OnPointerDown()
    {
        var gm = GameManager.Instance;
        Log.Debug("Called " + potNumber.ToString(CultureInfo.InvariantCulture) + " pocket");
        gm.calledPocketID = potNumber;
        gm.calledPocket = true;
        calledPocket?.SetActive(true);
        foreach (var marker in callPockets)
        {
            if (marker.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = new Color(1f, 1f, 1f, 0f);
            marker.SetActive(false);
        }
        // The event carries a zero-based index: pocket 3 is sent as 2, while calledPocketID keeps
        // 3.
        if (!gm.offlineMode && TableEvents.Sender is not null)
            TableEvents.RaiseEvent(TableEventCodes.PocketCalled, new IntContent(potNumber - 1));
    }
}
