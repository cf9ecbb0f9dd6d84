namespace EightBall.Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on (tabs, choices): turning one on turns the others off. Unless
/// <see cref="AllowSwitchOff"/>, clicking the one that is on leaves it on. The members are the live
/// toggles whose <see cref="Toggle.Group"/> is this group, so copies of a template form their own group.
/// </summary>
public sealed class ToggleGroup : Scenes.Component
{
    public bool AllowSwitchOff { get; set; }

    public IEnumerable<Toggle> Toggles() =>
        GameObject.Runtime?.FindObjectsOfType<Toggle>(includeInactive: true).Where(t => t.Group == this) ?? [];

    public IEnumerable<Toggle> ActiveToggles() => Toggles().Where(t => t.IsOn);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (var other in Toggles().ToArray())
            if (other != toggle && other.IsOn) other.IsOn = false;
    }
}
