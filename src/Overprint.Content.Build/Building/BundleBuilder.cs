/*
 * Turns a source folder into the served tree. Build checks the names, finds the sources, reads the
 * target database and makes every zip in memory through BuildBundle; only then does it clear the
 * old output and write. BuildBundle seals, packs and checks one bundle, converts its textures,
 * zips it and reads the zip back. Faults the author must mend surface as BuildException, while
 * lesser ones become notes. Texture notes pass from BuildBundle to Build through the locked
 * bundleNotes list.
 */
using Overprint.Content.Paths;
using System.Text;
using Overprint.Platform.Data;
using Overprint.Vision.Recognition;
using Overprint.Content.Bundles;
using Overprint.Content.Models;
using Overprint.Content.Importers;
using Overprint.Platform.Tracking;

namespace Overprint.Content.Building;

/// <summary>
/// Builds the served content tree from content sources:
/// <code>
/// SRC/targets.json                 the target database (pictures relative to it)
/// SRC/image-targets/NAME/          one bundle per printed image: templates/NAME.json (root), templates/*.json, assets/**
/// SRC/vumarks/ID/                  one bundle per VuMark identifier, laid out the same way
/// </code>
/// Every bundle is written under the normal and the sandbox paths; the active-version file and the
/// target database go beside them. The same sources always give the same bytes.
/// </summary>
public sealed class BundleBuilder(TemplateValidator validator)
{
    // What building the bundles had to say, gathered for the next Build's result.
    private readonly List<string> bundleNotes = [];

    public const string ImageTargetsFolder = "image-targets";

    public const string VuMarksFolder = "vumarks";

    public const string TargetDatabaseSource = "targets.json";

    public BuildResult Build(BuildOptions options)
    {
        // These values become folder names in the output, and the app name also picks the folder
        // that is deleted recursively below, so they are checked before anything on disk is
        // touched.
        foreach (var (what, value) in new[] { ("app name", options.AppName), ("content version", options.ContentVersion), ("platform", options.Platform) })
        {
            if (!PathSegment.IsSafe(value))
            {
                throw new BuildException($"{what} \"{value}\" may hold only letters, digits, '_', '-' and '.'");
            }
        }

        if (!Directory.Exists(options.SourceDirectory))
        {
            throw new BuildException($"content sources \"{options.SourceDirectory}\" do not exist");
        }

        var sources = FindSources(options.SourceDirectory);
        var database = ReadDatabase(options.SourceDirectory);
        // BuildBundle is public and adds to the same list, so notes left by earlier calls are
        // dropped here and do not show up in this result.
        lock (bundleNotes)
        {
            bundleNotes.Clear();
        }

        // ToList forces every bundle to be built now. A source that fails throws here, while the
        // previous output is still in place; left lazy, the query would run after the deletions.
        var bundles = sources.Select(s => (Source: s, Bytes: BuildBundle(s))).ToList();

        var output = Path.GetFullPath(options.OutputDirectory);
        Directory.CreateDirectory(output);

        // What this builder writes it owns; clearing it first keeps removed bundles from lingering.
        DeleteIfPresent(Path.Combine(output, "Assets", options.AppName));
        // The folder goes even when the sources have no targets.json, so an earlier database does
        // not outlive its source.
        DeleteIfPresent(ContentPaths.ToFile(output, ContentPaths.TargetDatabaseFolder));

        var paths = new List<string>();
        foreach (var (source, bytes) in bundles)
        {
            // The same bytes go to both places, and both paths are reported: three sources give
            // six entries in BundlePaths.
            foreach (var sandbox in new[] { false, true })
            {
                var path = ContentPaths.Bundle(source.Kind, options.AppName, options.ContentVersion, options.Platform, sandbox, source.Name);
                WriteFile(output, path, bytes);
                paths.Add(path);
            }
        }

        WriteFile(output, ContentPaths.ActiveVersion(options.AppName, options.Platform),
            Encoding.ASCII.GetBytes(options.ActiveBuild.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));

        List<string> notes;
        lock (bundleNotes)
        {
            // A copy, so that the database notes added below stay out of the shared list.
            notes = [.. bundleNotes];
        }

        if (database is not null)
        {
            WriteDatabase(options.SourceDirectory, output, database);
            notes.AddRange(WriteFeatureIndex(options.SourceDirectory, output, database));
            // A target without a bundle is only noted and the build succeeds. VuMarks in the
            // database are not compared with the bundles.
            foreach (var target in database.ImageTargets.Where(t => !sources.Any(s => s.Kind == TargetKind.ImageTarget && s.Name == t.Name)))
            {
                notes.Add($"image target \"{target.Name}\" has no bundle: scanning it shows the content error");
            }
        }
        else
        {
            notes.Add($"no {TargetDatabaseSource}: no target database written");
        }

        return new BuildResult(paths, notes);
    }

    /// <summary>The bundle sources under <paramref name="sourceDirectory"/>, in ordinal order of kind and name.</summary>
    public static IReadOnlyList<BundleSource> FindSources(string sourceDirectory)
    {
        // Image targets come before VuMarks, and a missing folder simply adds nothing. The
        // directories are sorted because the file system promises no order, and the order here
        // decides that of the written paths.
        var result = new List<BundleSource>();
        foreach (var (folder, kind) in new[] { (ImageTargetsFolder, TargetKind.ImageTarget), (VuMarksFolder, TargetKind.VuMark) })
        {
            var dir = Path.Combine(sourceDirectory, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var bundleDir in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(bundleDir);
                if (!PathSegment.IsSafe(name))
                {
                    throw new BuildException($"bundle folder \"{bundleDir}\": a bundle name may hold only letters, digits, '_', '-' and '.'");
                }

                result.Add(new BundleSource(kind, name, bundleDir));
            }
        }

        return result;
    }

    /// <summary>The zip of one bundle; checked as a reader would check it.</summary>
    public byte[] BuildBundle(BundleSource source)
    {
        // Keys lose their suffix, so templates/door.json becomes "door"; files not ending in
        // lower-case ".json" are ignored. Sealing happens while reading, so the validator and the
        // zip both see the sealed template and never the plain codes.
        var templates = ReadFiles(Path.Combine(source.Directory, "templates"), source)
            .Where(f => f.Key.EndsWith(".json", StringComparison.Ordinal))
            .ToDictionary(f => f.Key[..^".json".Length], f => PadlockSealer.Seal(source.Name, f.Key, f.Value), StringComparer.Ordinal);
        var assets = ReadFiles(Path.Combine(source.Directory, "assets"), source);

        // A file such as templates/sub/a.json has the key "sub/a", and the slash gives it away.
        if (templates.Keys.FirstOrDefault(k => k.Contains('/')) is { } nested)
        {
            throw new BuildException($"bundle \"{source.Name}\": templates lie directly in templates/, not in \"{nested}\"");
        }

        if (!templates.ContainsKey(source.Name))
        {
            throw new BuildException($"bundle \"{source.Name}\": the root template templates/{source.Name}.json is missing");
        }

        // Packing must come before the type check: a buffer file that a model has taken in may
        // have no importer of its own, and would be refused below if it were still in the
        // dictionary.
        PackGltf(source.Name, assets);
        foreach (var path in assets.Keys)
        {
            if (AssetImporters.For(path) is null)
            {
                throw new BuildException($"bundle \"{source.Name}\": asset \"{path}\" is of an unsupported type ({AssetImporters.Extensions})");
            }
        }

        // Videos are probed in ordinal order, so that with several bad ones the same one is named
        // at each build.
        foreach (var (path, bytes) in assets.Where(a => AssetImporters.For(a.Key) is VideoImporter).OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            if (VideoProbe.Problem(source.Name + "/" + path, bytes) is { } problem)
            {
                throw new BuildException($"bundle \"{source.Name}\": video \"{path}\" cannot be played: {problem}");
            }
        }

        // Templates are checked against the packed but not yet converted assets. The paths are the
        // same afterwards, since the texture conversion changes bytes and keeps every key.
        var assetSource = new BundleAssetSource(source.Name, assets.ToDictionary(a => a.Key, a => (ReadOnlyMemory<byte>)a.Value, StringComparer.Ordinal));
        foreach (var (name, bytes) in templates.OrderBy(t => t.Key, StringComparer.Ordinal))
        {
            try
            {
                // The strict decoder throws on bytes that are not UTF-8 instead of quietly
                // replacing them. Its DecoderFallbackException is not a FormatException, so the
                // filter below names both.
                validator.Validate(name, new UTF8Encoding(false, true).GetString(bytes), assetSource.Check);
            }
            catch (Exception e) when (e is FormatException or DecoderFallbackException)
            {
                throw new BuildException($"bundle \"{source.Name}\": {e.Message}", e);
            }
        }

        var manifest = new BundleManifest(source.Name, assets.Keys.Order(StringComparer.Ordinal).ToArray());
        var (built, textureNotes) = BundleTextures.Convert(source.Name, assets);
        // Every model, named by a template or not, is placed once as the device will get it: what would fail there
        // fails the build (WebP textures, which only the build decodes, are pictures the device reads by then).
        CheckModels(
            source.Name,
            new BundleAssetSource(source.Name, built.ToDictionary(a => a.Key, a => (ReadOnlyMemory<byte>)a.Value, StringComparer.Ordinal)),
            built.Keys);
        // The list is shared by all calls on this builder, so adding to it takes the same lock
        // that Build uses to clear and copy it.
        lock (bundleNotes)
        {
            bundleNotes.AddRange(textureNotes);
        }

        var zip = BundleArchiveWriter.Write(manifest, templates, built);

        try
        {
            // The result is thrown away; the read only proves that the finished zip passes the
            // reader's own checks, and a refusal fails the build.
            BundleArchive.Read(source.Name, zip);
        }
        catch (BundleLoadException e)
        {
            throw new BuildException($"bundle \"{source.Name}\" would not load: {e.Cause}", e);
        }

        return zip;
    }

    // Each .gltf becomes binary glTF in place; the buffer files it took in are not carried on their own.
    private static void PackGltf(string bundle, Dictionary<string, byte[]> assets)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in assets.Keys.Where(p => p.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).ToArray())
        {
            try
            {
                // The lookup gives the packer null for a file the bundle does not hold. The result
                // stays under its .gltf path, so templates naming the model still find it.
                var (glb, used) = GltfPacker.Pack(assets[path], path, p => assets.TryGetValue(p, out var b) ? b : null);
                assets[path] = glb;
                taken.UnionWith(used);
            }
            catch (InvalidDataException e)
            {
                throw new BuildException($"bundle \"{bundle}\": model \"{path}\" cannot be packed: {e.Message}", e);
            }
        }

        // Removal waits until all models are packed, because two of them may share one buffer
        // file. A used file that has an importer stays, since it is an asset in its own right that
        // a template can name.
        foreach (var path in taken.Where(p => AssetImporters.For(p) is null))
        {
            assets.Remove(path);
        }
    }

    private static void CheckModels(string bundle, BundleAssetSource assets, IEnumerable<string> paths)
    {
        foreach (var path in paths.Where(p => AssetImporters.For(p) is GlbImporter).Order(StringComparer.Ordinal))
        {
            try
            {
                // Loading is the check itself: the model tree is discarded, and only an
                // InvalidDataException matters.
                assets.Load(path, typeof(ModelTree));
            }
            catch (InvalidDataException e)
            {
                throw new BuildException($"bundle \"{bundle}\": model \"{path}\" cannot be placed: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Reads a folder into memory, keyed by path relative to root with '/' on every system. A
    /// missing folder gives an empty dictionary, so a bundle needs no assets folder, while missing
    /// templates are reported later as a missing root template.
    /// </summary>
    private static Dictionary<string, byte[]> ReadFiles(string root, BundleSource source)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return files;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            // A dot at the start of any segment is enough, so both ".cache/a.png" and "a/.hidden"
            // are skipped before their names are checked.
            if (relative.Split('/').Any(s => s.StartsWith('.')))
            {
                continue; // editor and system leftovers
            }

            if (!BundleArchive.IsSafeEntryPath(relative))
            {
                throw new BuildException($"bundle \"{source.Name}\": file \"{relative}\" has a name a bundle cannot hold");
            }

            files.Add(relative, File.ReadAllBytes(file));
        }

        return files;
    }

    /// <summary>
    /// Returns null when there is no targets.json, which Build turns into a note. A malformed
    /// database or a missing picture throws instead, and does so before any output is cleared.
    /// </summary>
    private static TargetDatabase? ReadDatabase(string sourceDirectory)
    {
        var file = Path.Combine(sourceDirectory, TargetDatabaseSource);
        if (!File.Exists(file))
        {
            return null;
        }

        TargetDatabase database;
        try
        {
            database = TargetDatabase.Parse(File.ReadAllText(file));
        }
        catch (FormatException e)
        {
            throw new BuildException($"{file}: {e.Message}", e);
        }

        foreach (var picture in database.ImageTargets.Select(t => t.Picture).Concat(database.VuMarks.Select(v => v.Picture)))
        {
            if (!File.Exists(Path.Combine(sourceDirectory, picture)))
            {
                throw new BuildException($"{file}: picture \"{picture}\" does not exist");
            }
        }

        return database;
    }

    private static void WriteDatabase(string sourceDirectory, string output, TargetDatabase database)
    {
        var folder = ContentPaths.TargetDatabaseFolder;
        WriteFile(output, ContentPaths.TargetDatabaseFile, Encoding.UTF8.GetBytes(database.ToJson()));
        // Targets may share a picture, which is then copied once. Each copy keeps its relative
        // name below the database folder, so the names in the written JSON still resolve.
        var pictures = database.ImageTargets.Select(t => t.Picture).Concat(database.VuMarks.Select(v => v.Picture)).Distinct(StringComparer.Ordinal);
        foreach (var picture in pictures.Order(StringComparer.Ordinal))
        {
            WriteFile(output, folder + "/" + picture, File.ReadAllBytes(Path.Combine(sourceDirectory, picture)));
        }
    }

    // The recognition service reads this index; the notes tell the author which prints will be hard to find.
    private static IEnumerable<string> WriteFeatureIndex(string sourceDirectory, string output, TargetDatabase database)
    {
        var notes = new List<string>();
        var targets = new List<IndexedTarget>();
        foreach (var entry in database.ImageTargets)
        {
            using var picture = OpenCvSharp.Cv2.ImRead(Path.Combine(sourceDirectory, entry.Picture), OpenCvSharp.ImreadModes.Color);
            // ImRead returns an empty picture instead of throwing when it cannot decode a file.
            // Such a print is left out of the index with a note, and the build goes on.
            if (picture.Empty())
            {
                notes.Add($"print \"{entry.Name}\": picture \"{entry.Picture}\" cannot be decoded, so the recognition service will not find it");
                continue;
            }

            var target = FeatureIndex.Describe(entry.Name, entry.Metadata ?? "", entry.Width, picture);
            targets.Add(target);
            var rating = Trackability.Rate(picture);
            // Spread is a fraction shown as a percentage, so 0.42 reads as 42%.
            var figures = $"seen small, blurred or tilted, {rating.Kept:0} of its features are found again, over {rating.Spread * 100:0}% of the picture";
            notes.Add(rating.IsPoor
                ? $"print \"{target.Name}\" will track poorly: trackability {rating.Stars}/5; {figures}"
                : $"print \"{target.Name}\": trackability {rating.Stars}/5; {figures}");
        }

        // Servers read the file in place through a mapping, and one cut short under them would fault: the new index
        // is written beside it and renamed over it, so a running server keeps the old file until it reads the new.
        var file = ContentPaths.ToFile(output, ContentPaths.FeatureIndexFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The temporary file lies in the target's own folder so that the move is a rename within
        // one volume; the process id keeps two builds running at once from sharing it.
        var temp = Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                new FeatureIndex(targets).Write(stream);
                // The bytes are forced to disk before the rename, so the final name does not come
                // to stand for data still in a cache. The stream must also be closed before the
                // move, hence the inner block.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left under this name and File.Delete does
            // nothing; after a failure it removes the partial file.
            File.Delete(temp);
        }

        return notes;
    }

    /// <summary>
    /// Creates the missing parent folders first, since WriteAllBytes does not, and replaces a file
    /// already there.
    /// </summary>
    private static void WriteFile(string output, string servedPath, byte[] bytes)
    {
        var file = ContentPaths.ToFile(output, servedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static void DeleteIfPresent(string directory)
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
