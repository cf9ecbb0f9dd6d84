using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;

namespace EightBall.Game.Core;

/// <summary>A control that empties the preferences store.</summary>
public sealed class ClearPlayerPrefs : Component
{
    public void clear() => PlayerPrefs.DeleteAll();
}
