using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>The aim input on the cue ball. Aiming by pointer comes with it; a shot can be aimed from code meanwhile.</summary>
public sealed class PoolInputHandler : Component
{
}
