using System.Runtime.CompilerServices;
using Overprint.Platform.Data;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Storage;
using Overprint.Platform.Web;

namespace Overprint.Content.Bundles;

/// <summary>
/// The world's bundle reader: checks a downloaded zip, its manifest and every template (against the
/// world's component types) before anything in it is used. A bad bundle throws
/// <see cref="InvalidDataException"/> whose message is the one diagnostic line naming the bundle and the cause.
/// </summary>
public sealed class BundleReader(ComponentTypes types, World? world = null, BundleLimits? limits = null) : IBundleReader
{
    private readonly TemplateValidator validator = new(types);

    // Taken while the world is set up, on its thread; bundles are read on others.
    private readonly string pages = world?.Paths.Pages ?? AppPaths.TemporaryPages;

    /// <summary>Makes <paramref name="world"/>'s bundle downloads use a reader over its component types.</summary>
    public static BundleReader Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var reader = new BundleReader(world.Templates, world);
        world.Services.Set<IBundleReader>(reader);
        return reader;
    }

    public ContentBundle Read(byte[] data, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var name = NameOf(sourceName ?? "");
        var before = GC.GetTotalAllocatedBytes();
        try
        {
            return ReadChecked(data, name);
        }
        catch (BundleLoadException e)
        {
            TransientMemory.Dropped(GC.GetTotalAllocatedBytes() - before);
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>Reads a bundle while it downloads: its entries unpack as they arrive, and the whole is checked at the end as by <see cref="Read(byte[], string)"/>.</summary>
    public ContentBundle? Read(ArrivingBody body, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(body);
        var before = GC.GetTotalAllocatedBytes();
        ContentBundle? read;
        try
        {
            read = ReadArriving(body, sourceName);
        }
        catch (BundleLoadException e)
        {
            // Out here the refused bundle's entries are no longer held by the frame that unpacked them.
            TransientMemory.Dropped(GC.GetTotalAllocatedBytes() - before);
            throw new InvalidDataException(e.Message, e);
        }

        if (read is null)
        {
            TransientMemory.Dropped(GC.GetTotalAllocatedBytes() - before);
        }

        return read;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private LoadedBundle? ReadArriving(ArrivingBody body, string sourceName)
    {
        var early = EarlyEntries.Follow(body, limits ?? BundleLimits.Default);
        try
        {
            if (body.WaitForWhole() is { } data)
            {
                return ReadChecked(data, NameOf(sourceName ?? ""), early);
            }
        }
        catch (BundleLoadException)
        {
            early.Abandon();
            throw;
        }

        early.Abandon();
        return null;
    }

    /// <summary>As <see cref="Read(byte[], string)"/>, for callers that want the bundle name and cause apart.</summary>
    public LoadedBundle ReadChecked(ReadOnlyMemory<byte> data, string name) => ReadChecked(data, name, null);

    private LoadedBundle ReadChecked(ReadOnlyMemory<byte> data, string name, EarlyEntries? early)
    {
        var archive = BundleArchive.Read(name, data, limits, early);
        var assets = new BundleAssetSource(name, archive.Assets, archive.Models, archive.Prepared) { VerifyImages = true, PagesDirectory = pages };
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var (templateName, json) in archive.Templates.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            try
            {
                templates.Add(templateName, validator.Validate(templateName, json, assets.Check));
            }
            catch (FormatException e)
            {
                throw new BundleLoadException(name, e.Message, e);
            }
        }

        assets.Prepare(limits ?? BundleLimits.Default);
        return new LoadedBundle(name, templates, assets, world);
    }

    /// <summary>The bundle's name: the last segment of its address (".../arscene_X/X" is "X").</summary>
    public static string NameOf(string source)
    {
        var path = Uri.TryCreate(source, UriKind.Absolute, out var uri) && !uri.IsFile ? uri.AbsolutePath : source;
        var last = path.TrimEnd('/').Split('/').LastOrDefault() ?? "";
        return last.Length == 0 ? source : Uri.UnescapeDataString(last);
    }
}
