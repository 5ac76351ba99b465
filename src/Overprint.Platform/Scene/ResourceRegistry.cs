namespace Overprint.Platform.Scene;

/// <summary>
/// The application's built-in assets by path (<c>world.Resources</c>), such as the sprite
/// "VideoStates/VideoState_Play". The host registers them at start-up; templates reference them with
/// <c>{ "resource": "path" }</c>.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> items = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="asset"/> under <paramref name="path"/> (no extension, '/' separated).</summary>
    public void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        items[Normalize(path)] = asset;
    }

    /// <summary>The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string path)
        where T : class => items.TryGetValue(Normalize(path), out object? a) ? a as T : null;

    /// <summary>The asset at <paramref name="path"/>, or null.</summary>
    public object? Load(string path) => items.TryGetValue(Normalize(path), out object? a) ? a : null;

    /// <summary>Whether an asset is registered at <paramref name="path"/>.</summary>
    public bool Contains(string path) => items.ContainsKey(Normalize(path));

    /// <summary>Every registered path.</summary>
    public IReadOnlyCollection<string> Paths => items.Keys;

    private static string Normalize(string path) => (path ?? string.Empty).Replace('\\', '/').Trim('/');
}
