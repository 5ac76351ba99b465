namespace Overprint.Platform.Data;

/// <summary>
/// A tree of scene objects read from JSON (<see cref="TemplateReader"/>): a bundle's template has one root; an app
/// scene may have several. Instantiate it with <c>world.Instantiate(template, parent, assets)</c>.
/// </summary>
public sealed class Template
{
    internal Template(string sourceName, IReadOnlyList<TemplateObject> roots, bool isScene)
    {
        SourceName = sourceName;
        Roots = roots;
        IsScene = isScene;
    }

    /// <summary>Where it was read from (file or bundle entry), used in every error.</summary>
    public string SourceName { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<TemplateObject> Roots { get; }

    /// <summary>The first root.</summary>
    public TemplateObject Root => Roots[0];

    /// <summary>True when read from a JSON array (a scene): reference paths then start with a root's name.</summary>
    public bool IsScene { get; }

    /// <summary>The root's name.</summary>
    public string Name => Root.Name;
}
