using Overprint.Platform.Data;

namespace Overprint.Platform.Scene;

/// <summary>Where a registered scene comes from: a template file, template text, or a ready template.</summary>
public sealed class SceneSource
{
    private readonly Func<Template> read;

    private SceneSource(string description, Func<Template> read, IAssetSource? assets)
    {
        Description = description;
        this.read = read;
        Assets = assets;
    }

    /// <summary>The file path or a short description, for messages.</summary>
    public string Description { get; }

    /// <summary>Resolves the scene's <c>{ "asset": ... }</c> references, or null.</summary>
    public IAssetSource? Assets { get; }

    /// <summary>A scene read from a JSON file each time it loads.</summary>
    public static SceneSource FromFile(string path, IAssetSource? assets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new SceneSource(path, () => TemplateReader.ParseFile(path), assets);
    }

    /// <summary>A scene from JSON text; <paramref name="sourceName"/> names it in errors.</summary>
    public static SceneSource FromText(string json, string sourceName, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new SceneSource(sourceName, () => TemplateReader.Parse(json, sourceName), assets);
    }

    /// <summary>A scene from a template already read.</summary>
    public static SceneSource FromTemplate(Template template, IAssetSource? assets = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return new SceneSource(template.SourceName, () => template, assets);
    }

    internal Template Read() => read();
}
