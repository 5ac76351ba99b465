using Overprint.Platform.Data;

namespace Overprint.Platform.Scene;

/// <summary>
/// The app's scenes by name (<c>world.Scenes</c>). Loading replaces every root object not kept across loads with
/// the scene's objects; it is applied at the next scene-load step: in the same frame when asked for by a widget
/// press or a tracking event, else in the next frame.
/// </summary>
public sealed class SceneRegistry
{
    private readonly World world;
    private readonly Dictionary<string, SceneSource> scenes = new(StringComparer.Ordinal);
    private SceneLoad? pending;

    internal SceneRegistry(World world) => this.world = world;

    /// <summary>The name of the scene loaded last, or null before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>The registered scene names.</summary>
    public IReadOnlyCollection<string> Names => scenes.Keys;

    /// <summary>Registers (or replaces) the scene <paramref name="name"/>.</summary>
    public void Register(string name, SceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        scenes[name] = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>Whether <paramref name="name"/> is registered.</summary>
    public bool Contains(string name) => scenes.ContainsKey(name);

    /// <summary>
    /// Requests loading <paramref name="name"/>; applied at the next scene-load step. A later request in
    /// the same frame replaces an earlier one (which completes with an error). A scene that cannot be read leaves
    /// the current objects in place, logs a warning and sets <see cref="SceneLoad.Error"/>.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (pending is { } earlier)
        {
            earlier.Error = $"Superseded by the load of '{name}'.";
            earlier.IsDone = true;
        }
        pending = new SceneLoad(name);
        return pending;
    }

    /// <summary>Loads <paramref name="name"/> at once (start-up and tests); throws <see cref="TemplateException"/> or <see cref="KeyNotFoundException"/> on failure.</summary>
    public IReadOnlyList<SceneObject> LoadNow(string name)
    {
        if (!scenes.TryGetValue(name, out SceneSource? source))
        {
            throw new KeyNotFoundException($"No scene named '{name}' is registered.");
        }
        Template template = source.Read();
        foreach (SceneObject root in world.Roots)
        {
            if (!root.keptAcrossLoads)
            {
                world.DestroyNow(root);
            }
        }
        world.RemoveDestroyed();
        IReadOnlyList<SceneObject> roots = world.InstantiateAll(template, null, source.Assets);
        ActiveScene = name;
        return roots;
    }

    internal void ApplyPending()
    {
        if (pending is not { } load)
        {
            return;
        }
        pending = null;
        try
        {
            LoadNow(load.SceneName);
        }
        catch (Exception ex) when (ex is TemplateException or KeyNotFoundException)
        {
            load.Error = ex.Message;
            world.Log.Warning($"Scene '{load.SceneName}' could not be loaded: {ex.Message}");
        }
        load.IsDone = true;
    }
}
