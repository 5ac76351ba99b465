/*
 * Serves the lifecycle, routine and copy tests as a probe: hooks are noted in the journal, and
 * some then call an optional delegate, through which a test can act from inside that hook.
 */
using Overprint.Platform.Scene;

namespace Overprint.Platform.Tests.Scene;

/// <summary>Writes each hook it receives into a shared journal as "label.Hook".</summary>
public class Recorder : Component
{
    public string label = "";
    public List<string>? journal;
    public Action<Recorder>? onUpdate;
    public Action<Recorder>? onStart;
    public Action<Recorder>? onCreated;
    public Action<Recorder>? onDestroyed;

    /// <summary>
    /// Without a journal the entry is dropped, so hooks that run before one is assigned leave no
    /// trace.
    /// </summary>
    private void Note(string hook) => journal?.Add($"{label}.{hook}");

    protected override void OnCreated()
    {
        Note("Created");
        onCreated?.Invoke(this);
    }

    protected override void OnActivated() => Note("Activated");

    protected override void OnDeactivated() => Note("Deactivated");

    protected override void OnStart()
    {
        Note("Start");
        onStart?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Note("Update");
        // Called after the note, so a callback that throws still leaves its entry.
        onUpdate?.Invoke(this);
    }

    protected override void OnDestroyed()
    {
        Note("Destroyed");
        onDestroyed?.Invoke(this);
    }
}
