using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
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
        callPockets = Runtime.AllObjects().Where(o => o.Tag == MarkerTag).ToArray();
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
        if (!gm.offlineMode && TableEvents.Sender is not null)
            TableEvents.RaiseEvent(TableEventCodes.PocketCalled, new IntContent(potNumber - 1));
    }
}
