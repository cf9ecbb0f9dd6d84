using EightBall.Engine.Scenes;

namespace EightBall.Game.Menus;

/// <summary>A waiting overlay kept for the whole process once registered; a second one removes itself.</summary>
public sealed class WaitingUI : Component
{
    private static WaitingUI? registered;

    protected override void Awake()
    {
        if (registered is { IsAlive: true })
        {
            Destroy(GameObject);
            return;
        }
        registered = this;
        GameObject.Runtime?.Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a duplicate's destruction from clearing the surviving overlay's
        // registration.
        if (registered == this) registered = null;
    }

    public static void Show() => registered?.GameObject.SetActive(true);

    public static void Hide() => registered?.GameObject.SetActive(false);
}
