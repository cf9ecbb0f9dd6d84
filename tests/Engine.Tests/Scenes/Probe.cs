/*
 * Supplies the component that the lifecycle tests watch. Each engine call is first noted in a
 * journal shared by all probes of a world and only then passed to the scenario's hook, so whatever
 * the hook causes is listed after the call that caused it.
 */
using System.Collections;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Scenes;

/// <summary>A component that writes each lifecycle call into a journal, and runs a scenario's hooks.</summary>
internal sealed class Probe(List<string> journal, bool recordHooks = true) : Component
{
    /// <summary>
    /// Off by default, so that fixed steps do not crowd the journals of scenarios that are not
    /// about them.
    /// </summary>
    public bool RecordFixed { get; init; }
    public Action<Probe>? WhenAwake { get; set; }
    public Action<Probe>? WhenStarted { get; set; }
    public Action<Probe>? WhenUpdated { get; set; }

    /// <summary>
    /// Writes whether or not hooks are recorded, which lets a scenario journal only its own tasks
    /// and timed calls.
    /// </summary>
    public void Write(string what) => journal.Add($"{Name}.{what}");

    /// <summary>An endless task that notes each of its steps, one a frame.</summary>
    public IEnumerator Ticking()
    {
        while (true)
        {
            Write("task");
            yield return null;
        }
    }

    protected override void Awake()
    {
        Note(nameof(Awake));
        WhenAwake?.Invoke(this);
    }

    protected override void OnEnable() => Note(nameof(OnEnable));

    protected override void Start()
    {
        Note(nameof(Start));
        WhenStarted?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        if (RecordFixed) Note(nameof(FixedUpdate));
    }

    protected internal override void Update()
    {
        Note(nameof(Update));
        WhenUpdated?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note(nameof(LateUpdate));
    protected override void OnDisable() => Note(nameof(OnDisable));
    protected override void OnDestroy() => Note(nameof(OnDestroy));

    private void Note(string hook)
    {
        if (recordHooks) Write(hook);
    }
}
