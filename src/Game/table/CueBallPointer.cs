using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// The pointer on the cue ball: a press on the ball, its drag and its release go to the table
/// controller's ball-in-hand handling, wherever the pointer is by the time it moves or comes up.
/// </summary>
public sealed class CueBallPointer : Component
{
    /// <summary>A finger is wider than the ball: a press this close to its centre takes it.</summary>
    public const float Reach = 0.3f;

    public bool Pressed { get; private set; }

    protected override void Update()
    {
        if (GetComponent<CueController>() is not { } cue) return;
        if (TablePointer.Read(Runtime) is not { } pointer) return;
        if (pointer.Down && pointer.IsNear(Transform.Position, Reach))
        {
            Pressed = true;
            cue.OnCueBallPointerDown();
        }
        if (!Pressed) return;
        if (!pointer.Down && pointer.Held && pointer.Moved) cue.OnCueBallDrag(pointer.World);
        if (pointer.Up || !pointer.Held)
        {
            Pressed = false;
            cue.OnCueBallPointerUp();
        }
    }
}
