/*
 * Turns downloaded zip bytes into a checked archive, doing the cheap checks first. Read tests the
 * download size and entry count, then CheckEntries tests paths and declared sizes, and the
 * manifest is parsed and matched against the entry names by CheckListing, all before the other
 * entries are unpacked here. Those are then taken from the early work or unpacked side by side,
 * and Assemble sorts them into templates and assets. The later steps lean on the earlier ones:
 * they slice paths and fill dictionaries without testing again. Faults in the data surface as
 * BundleLoadException carrying the bundle name.
 */
using System.Text;
using Overprint.Content.Importers;
using Overprint.Content.Models;

namespace Overprint.Content.Bundles;

/// <summary>
/// The checked contents of a bundle zip: its manifest, template texts by name and asset bytes by path
/// (relative to assets/). Nothing is handed out before every entry has passed the checks.
/// </summary>
public sealed class BundleArchive
{
    /// <summary>
    /// Throws on malformed bytes, which DecodeText depends on; the default decoder would quietly
    /// put replacement characters into the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Private, so an instance can only come out of Read, by way of Assemble, once the checks have
    /// passed.
    /// </summary>
    private BundleArchive(string name, BundleManifest manifest, Dictionary<string, string> templates, Dictionary<string, ReadOnlyMemory<byte>> assets, Dictionary<string, ImportedModel> models, Dictionary<string, object> prepared)
    {
        Models = models;
        Prepared = prepared;
        Name = name;
        Manifest = manifest;
        Templates = templates;
        Assets = assets;
    }

    public string Name { get; }

    public BundleManifest Manifest { get; }

    /// <summary>
    /// Keyed without folder or extension: "templates/main.json" is found as "main".
    /// </summary>
    public IReadOnlyDictionary<string, string> Templates { get; }

    /// <summary>
    /// Keyed without the leading folder: "assets/img/a.png" is found as "img/a.png".
    /// </summary>
    public IReadOnlyDictionary<string, ReadOnlyMemory<byte>> Assets { get; }

    /// <summary>Models among the assets already imported while the download arrived, by asset path.</summary>
    internal IReadOnlyDictionary<string, ImportedModel> Models { get; }

    /// <summary>Sounds and textures among the assets already made while the download arrived, by asset path.</summary>
    internal IReadOnlyDictionary<string, object> Prepared { get; }

    /// <summary>Checks and unpacks a downloaded bundle; any fault throws <see cref="BundleLoadException"/>.</summary>
    /// <remarks>Stored entries stay slices of <paramref name="bytes"/>, which must not change afterwards.</remarks>
    public static BundleArchive Read(string name, ReadOnlyMemory<byte> bytes, BundleLimits? limits = null) => Read(name, bytes, limits, null);

    /// <summary>As <see cref="Read(string, ReadOnlyMemory{byte}, BundleLimits?)"/>, taking what <paramref name="early"/> unpacked of the same bytes.</summary>
    internal static BundleArchive Read(string name, ReadOnlyMemory<byte> bytes, BundleLimits? limits, EarlyEntries? early)
    {
        limits ??= BundleLimits.Default;
        if (bytes.Length == 0)
        {
            throw new BundleLoadException(name, "the download is empty");
        }

        if (bytes.Length > limits.MaxArchiveBytes)
        {
            throw new BundleLoadException(name, $"the download is {bytes.Length} bytes, more than the limit of {limits.MaxArchiveBytes}");
        }

        List<ZipEntryInfo> directory;
        try
        {
            // The declared count is tested before the directory is read, so an archive over the
            // limit is refused without building its entry list.
            var count = ZipReader.DeclaredCount(bytes.Span);
            if (count > limits.MaxEntries)
            {
                throw new BundleLoadException(name, $"it has {count} entries, more than the limit of {limits.MaxEntries}");
            }

            directory = ZipReader.ReadDirectory(bytes.Span);
        }
        catch (InvalidDataException e)
        {
            throw new BundleLoadException(name, $"not a zip archive, or a truncated one ({e.Message})", e);
        }

        // From here on folder entries are gone, and an index into this list also addresses the
        // same entry in contents and faults.
        var entries = CheckEntries(name, directory, limits);
        // The manifest first: a bundle whose entries do not match it is refused before the rest is inflated.
        var manifestAt = entries.FindIndex(e => e.Name == BundleManifest.FileName);
        if (manifestAt < 0)
        {
            throw new BundleLoadException(name, $"it has no {BundleManifest.FileName}");
        }

        var manifestEntry = entries[manifestAt];
        ReadOnlyMemory<byte> manifestBytes;
        try
        {
            // Without early work, or when it has no content for this entry, the manifest is
            // unpacked from the zip here.
            manifestBytes = early?.Content(manifestEntry) ?? ZipReader.ReadEntry(bytes, manifestEntry);
        }
        catch (InvalidDataException e)
        {
            throw new BundleLoadException(name, $"entry \"{manifestEntry.Name}\": {e.Message}", e);
        }

        var manifest = ParseManifest(name, manifestBytes);
        CheckListing(name, manifest, entries);

        // What arrived early is taken here; the rest is independent, so checksums and inflating run side by side.
        // Waking the pool for entries that are all in already cost more than taking them (a few tenths of a ms).
        var contents = new ReadOnlyMemory<byte>[entries.Count];
        // Each worker writes only the slots of its own index in contents and faults, so the
        // parallel loop needs no lock.
        var faults = new InvalidDataException?[entries.Count];
        // Indexes of the entries that still have to be unpacked from the zip.
        var left = new List<int>();
        for (var i = 0; i < entries.Count; i++)
        {
            if (i == manifestAt)
            {
                contents[i] = manifestBytes;
            }
            else if (early?.Content(entries[i]) is { } arrived)
            {
                contents[i] = arrived;
            }
            else
            {
                left.Add(i);
            }
        }

        // Stores the failure instead of throwing, so Parallel.ForEach does not wrap it in an
        // AggregateException and the loop below can name the entry it belongs to.
        void Unpack(int i)
        {
            try
            {
                contents[i] = ZipReader.ReadEntry(bytes, entries[i]);
            }
            catch (InvalidDataException e)
            {
                faults[i] = e;
            }
        }

        // A single leftover is unpacked on the calling thread. Either way, contents and faults are
        // complete once this block is done.
        if (left.Count == 1)
        {
            Unpack(left[0]);
        }
        else if (left.Count > 1)
        {
            Parallel.ForEach(left, Unpack);
        }

        var files = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        // Going in entry order means the first broken entry in the directory is the one reported,
        // whichever worker failed first.
        for (var i = 0; i < entries.Count; i++)
        {
            if (faults[i] is { } fault)
            {
                throw new BundleLoadException(name, $"entry \"{entries[i].Name}\": {fault.Message}", fault);
            }

            // Add cannot meet a duplicate key, because CheckEntries has refused repeated names.
            files.Add(entries[i].Name, contents[i]);
        }

        var models = new Dictionary<string, ImportedModel>(StringComparer.Ordinal);
        var prepared = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (!entry.Name.StartsWith("assets/", StringComparison.Ordinal))
            {
                continue;
            }

            // The model case must come first, since the second case matches any non-null object.
            // Null matches neither, and the asset then appears only as bytes in Assets.
            switch (early?.Made(entry))
            {
                case ImportedModel model:
                    models.Add(entry.Name["assets/".Length..], model);
                    break;
                case { } asset:
                    prepared.Add(entry.Name["assets/".Length..], asset);
                    break;
            }
        }

        return Assemble(name, manifest, files, models, prepared);
    }

    // Declared sizes are checked before anything is inflated; the inflater then holds each entry to its declared size.
    private static List<ZipEntryInfo> CheckEntries(string name, List<ZipEntryInfo> directory, BundleLimits limits)
    {
        // Ordinal comparison, so names differing only in case count as different entries.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<ZipEntryInfo>();
        long declared = 0;
        foreach (var entry in directory)
        {
            var path = entry.Name;
            if (!IsSafeEntryPath(path))
            {
                // Printable is needed here because a refused path may hold control characters; the
                // messages further down quote paths that have passed the check.
                throw new BundleLoadException(name, $"entry \"{Printable(path)}\" has an absolute or climbing path");
            }

            if (!seen.Add(path))
            {
                throw new BundleLoadException(name, $"entry \"{path}\" appears twice");
            }

            // Folder entries have their path and uniqueness checked but carry no content to hand
            // on.
            if (path.EndsWith('/'))
            {
                continue;
            }

            if (entry.Size > limits.MaxEntryBytes)
            {
                throw new BundleLoadException(name, $"entry \"{path}\" unpacks to {entry.Size} bytes, more than the limit of {limits.MaxEntryBytes}");
            }

            // The tighter JSON limit covers the manifest and templates, which are decoded to text
            // in full. A .json file under assets/ is held only to the general entry limit.
            if (path.EndsWith(".json", StringComparison.Ordinal) && !path.StartsWith("assets/", StringComparison.Ordinal) && entry.Size > limits.MaxJsonEntryBytes)
            {
                throw new BundleLoadException(name, $"entry \"{path}\" unpacks to {entry.Size} bytes, more than the limit of {limits.MaxJsonEntryBytes} for a JSON entry");
            }

                        declared += entry.Size;
            // Tested after every addition, so the loop stops at the first entry that takes the sum
            // over the limit; a sum equal to the limit passes.
            if (declared > limits.MaxTotalBytes)
            {
                throw new BundleLoadException(name, $"its entries unpack to more than the limit of {limits.MaxTotalBytes} bytes");
            }

            files.Add(entry);
        }

        return files;
    }

    /// <summary>
    /// A FormatException from parsing becomes a BundleLoadException; text that is not UTF-8 is
    /// already reported as one by DecodeText.
    /// </summary>
    private static BundleManifest ParseManifest(string name, ReadOnlyMemory<byte> manifestBytes)
    {
        try
        {
            return BundleManifest.Parse(DecodeText(name, BundleManifest.FileName, manifestBytes));
        }
        catch (FormatException e)
        {
            throw new BundleLoadException(name, e.Message, e);
        }
    }

    // What the names alone decide: every entry is the manifest, a template or a listed asset, and every listed asset is there.
    private static void CheckListing(string name, BundleManifest manifest, List<ZipEntryInfo> entries)
    {
        var templates = new HashSet<string>(StringComparer.Ordinal);
        var assets = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var path = entry.Name;
            if (path == BundleManifest.FileName)
            {
                continue;
            }

            if (IsTemplatePath(path))
            {
                // Cuts both ends off: "templates/main.json" becomes "main", the form in which the
                // manifest names its root.
                templates.Add(path["templates/".Length..^".json".Length]);
            }
            else if (path.StartsWith("assets/", StringComparison.Ordinal))
            {
                assets.Add(path["assets/".Length..]);
            }
            else
            {
                throw new BundleLoadException(name, $"entry \"{path}\" is neither {BundleManifest.FileName}, a template nor an asset");
            }
        }

        if (!templates.Contains(manifest.Root))
        {
            throw new BundleLoadException(name, $"its root template \"{manifest.Root}\" is missing (templates/{manifest.Root}.json)");
        }

        foreach (var listed in manifest.Assets)
        {
            if (!assets.Contains(listed))
            {
                throw new BundleLoadException(name, $"asset \"{listed}\" is listed in {BundleManifest.FileName} but missing");
            }

            // An asset must have an importer as well as be present, so an unsupported type is
            // refused before its content is unpacked here.
            if (AssetImporters.For(listed) is null)
            {
                throw new BundleLoadException(name, $"asset \"{listed}\" is of an unsupported type");
            }
        }

        // Sorted before taking the first, so the same bundle names the same asset each time rather
        // than depending on set order.
        var unlisted = assets.Except(manifest.Assets, StringComparer.Ordinal).Order(StringComparer.Ordinal).FirstOrDefault();
        if (unlisted is not null)
        {
            throw new BundleLoadException(name, $"asset \"{unlisted}\" is not listed in {BundleManifest.FileName}");
        }
    }

    /// <summary>
    /// Templates sit directly in their folder: "templates/a/b.json" fails on the second slash, and
    /// "templates/.json" on the length test, as its name would be empty.
    /// </summary>
    private static bool IsTemplatePath(string path) =>
        path.StartsWith("templates/", StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal)
        && path.IndexOf('/', "templates/".Length) < 0 && path.Length > "templates/.json".Length;

    /// <summary>
    /// Relies on CheckListing having refused other paths: whatever is neither manifest nor template
    /// must start with "assets/", or the slice in the last branch would cut a wrong key.
    /// </summary>
    private static BundleArchive Assemble(string name, BundleManifest manifest, Dictionary<string, ReadOnlyMemory<byte>> files, Dictionary<string, ImportedModel> models, Dictionary<string, object> prepared)
    {
        var templates = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        foreach (var (path, data) in files)
        {
            if (path == BundleManifest.FileName)
            {
                continue;
            }

            if (IsTemplatePath(path))
            {
                templates.Add(path["templates/".Length..^".json".Length], DecodeText(name, path, data));
            }
            else
            {
                assets.Add(path["assets/".Length..], data);
            }
        }

        return new BundleArchive(name, manifest, templates, assets, models, prepared);
    }

    private static string DecodeText(string name, string path, ReadOnlyMemory<byte> data)
    {
        try
        {
            var text = StrictUtf8.GetString(data.Span);
            // GetString keeps a leading byte order mark as a character, so one is dropped here
            // before the text reaches a parser. Empty data gives an empty string.
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleLoadException(name, $"entry \"{path}\" is not UTF-8 text", e);
        }
    }

    /// <summary>Relative, forward slashes only, no "." or ".." segments, no drive, no control characters.</summary>
    public static bool IsSafeEntryPath(string path)
    {
        // The colon test catches drive forms such as "C:/x" and also refuses any other path whose
        // second character is a colon.
        if (path.Length == 0 || path[0] == '/' || path.Contains('\\') || path.Any(char.IsControl)
            || (path.Length >= 2 && path[1] == ':'))
        {
            return false;
        }

        // One trailing slash is removed first, so the folder "a/b/" splits into "a" and "b" and
        // passes. An empty segment left after that, as in "a//b", is refused.
        var segments = path.EndsWith('/') ? path[..^1].Split('/') : path.Split('/');
        return segments.All(s => s is not ("" or "." or ".."));
    }

    /// <summary>
    /// Replaces each control character with a question mark, so a line break in a path cannot split
    /// the error message.
    /// </summary>
    private static string Printable(string path) =>
        new(path.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
