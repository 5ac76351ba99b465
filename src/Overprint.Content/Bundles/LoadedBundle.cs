/*
 * Holds a checked bundle's templates and asset source behind the platform's ContentBundle members,
 * and takes them down again on release. Templates are served from a dictionary that Release
 * replaces with an empty one, after which lookups give null. Release can also go through the world
 * and destroy the objects whose component fields still refer to assets the source made.
 */
using Overprint.Platform.Data;
using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Content.Bundles;

/// <summary>A bundle that passed every check: its templates, already read, and its assets.</summary>
public sealed class LoadedBundle : ContentBundle
{
    private readonly BundleAssetSource assets;
    private readonly World? world;
    private Dictionary<string, Template> templates;

    internal LoadedBundle(string name, Dictionary<string, Template> templates, BundleAssetSource assets, World? world)
    {
        Name = name;
        this.templates = templates;
        this.assets = assets;
        this.world = world;
        // Computed once in ordinal order, so the names stay listed after Release has emptied the
        // dictionary.
        TemplateNames = templates.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public override string Name { get; }

    public override IAssetSource Assets => assets;

    public override IReadOnlyCollection<string> TemplateNames { get; }

    public override IReadOnlyList<string> Warnings => assets.Warnings;

    protected override Template? ReadTemplate(string name) => templates.GetValueOrDefault(name);

    /// <summary>
    /// Drops the download and every asset not handed out; instances keep what they hold. With
    /// <paramref name="unloadInstantiated"/>, objects whose components hold this bundle's assets are destroyed.
    /// </summary>
    protected override void Release(bool unloadInstantiated)
    {
        // Gathered before the asset source is released. Reference equality makes only the very
        // instances this bundle made count, not others that compare equal.
        var handedOut = unloadInstantiated ? assets.Made.ToHashSet(ReferenceEqualityComparer.Instance) : null;
        templates = [];
        assets.Release();
        if (handedOut is null || handedOut.Count == 0 || world is null)
        {
            return;
        }

        foreach (var obj in world.AllObjects(includeInactive: true))
        {
            if (obj.IsAlive && obj.GetComponents<Component>().Any(c => Holds(c, handedOut)))
            {
                world.Destroy(obj);
            }
        }
    }

    /// <summary>
    /// A field counts if its value, or an element of an array in it, is in the set.
    /// </summary>
    private static bool Holds(Component component, HashSet<object> assets) =>
        ComponentFields.Of(component.GetType()).Any(f => f.GetValue(component) switch
        {
            null => false,
            Array array => array.Cast<object?>().Any(e => e is not null && assets.Contains(e)),
            var value => assets.Contains(value),
        });
}
