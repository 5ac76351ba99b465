using Overprint.Platform.Data;

namespace Overprint.Platform.Web;

/// <summary>
/// A downloaded content bundle: named templates and the assets they reference. The content project supplies the
/// reader (<see cref="IBundleReader"/>). Unload it once its root template is instantiated; the instance keeps
/// the assets it uses.
/// </summary>
public abstract class ContentBundle
{
    /// <summary>The bundle's name.</summary>
    public abstract string Name { get; }

    /// <summary>Resolves the templates' asset references.</summary>
    public abstract IAssetSource Assets { get; }

    /// <summary>The names of the templates it holds.</summary>
    public abstract IReadOnlyCollection<string> TemplateNames { get; }

    /// <summary>What of the assets used so far is not shown as authored, one line each (for instance a model's morph targets).</summary>
    public virtual IReadOnlyList<string> Warnings => [];

    /// <summary>True after <see cref="Unload"/>.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>The template named <paramref name="name"/>, or null when there is none. Throws <see cref="TemplateException"/> when it exists but is malformed.</summary>
    public Template? LoadTemplate(string name)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Bundle '{Name}' is unloaded.");
        }
        return ReadTemplate(name);
    }

    /// <summary>Releases the bundle's data; with <paramref name="unloadInstantiated"/> the objects made from it are destroyed too.</summary>
    public void Unload(bool unloadInstantiated)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        Release(unloadInstantiated);
    }

    /// <summary>Reads a template by name, or null.</summary>
    protected abstract Template? ReadTemplate(string name);

    /// <summary>Frees the bundle's data (and its instances when asked).</summary>
    protected abstract void Release(bool unloadInstantiated);
}
