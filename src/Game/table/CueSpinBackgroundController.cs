using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>The spin panel's background collider, switched by the panel's animations and controls.</summary>
public sealed class CueSpinBackgroundController : Component
{
    public BoxCollider? coll;

    protected override void Start() => coll = GetComponent<BoxCollider>();

    public void enableCollider()
    {
        if (coll is not null) coll.Enabled = true;
    }

    public void disableCollider()
    {
        if (coll is not null) coll.Enabled = false;
    }
}
