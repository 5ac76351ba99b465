namespace Overprint.Platform.Data;

/// <summary>Assets held in memory by path; what tests and generated content use.</summary>
public sealed class DictionaryAssetSource : IAssetSource
{
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the asset at <paramref name="path"/>.</summary>
    public DictionaryAssetSource Add(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        assets[path] = asset ?? throw new ArgumentNullException(nameof(asset));
        return this;
    }

    /// <inheritdoc />
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!assets.TryGetValue(path, out object? asset))
        {
            return null;
        }
        return type.IsInstanceOfType(asset)
            ? asset
            : throw new InvalidDataException($"Asset '{path}' is a {asset.GetType().Name}, not a {type.Name}.");
    }
}
