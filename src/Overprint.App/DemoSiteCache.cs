using System.Security.Cryptography;
using System.Text;
using Overprint.Content.Building;

namespace Overprint.App;

/// <summary>
/// The demo content's served trees in the cache folder, one per state of the sources: "site-HASH", named by a
/// hash of the source files, the build options and the builder itself. A tree that exists is used as it is; a
/// new one is built aside and renamed into place, so a viewer never sees half a tree. Each viewer holds a shared
/// lock on the tree it serves ("site-HASH.lock", kept beside it), and trees whose lock nobody holds are removed at
/// the next start.
/// </summary>
internal sealed class DemoSiteCache : IDisposable
{
    private const string Prefix = "site-";
    private const string Building = ".building-";
    private readonly FileStream? lease;

    private DemoSiteCache(string root, FileStream? lease, bool built)
    {
        Root = root;
        this.lease = lease;
        Built = built;
    }

    /// <summary>The served tree.</summary>
    public string Root { get; }

    /// <summary>Whether this start built the tree (false: an earlier one had).</summary>
    public bool Built { get; }

    /// <summary>
    /// The tree for <paramref name="sources"/> under <paramref name="cacheFolder"/>, built by <paramref name="build"/>
    /// (which writes a tree into the folder it is given and returns false when it fails) when it is not there yet.
    /// </summary>
    public static DemoSiteCache Open(string cacheFolder, string sources, IEnumerable<string> options, Func<string, bool> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Directory.CreateDirectory(cacheFolder);
        var name = Prefix + Hash(sources, options);
        var root = Path.Combine(cacheFolder, name);
        // The lease comes first, so no other start removes the tree between the check and its use.
        var lease = new FileStream(root + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
        try
        {
            var built = false;
            if (!Directory.Exists(root))
            {
                var aside = root + Building + Guid.NewGuid().ToString("N");
                try
                {
                    if (!build(aside))
                    {
                        throw new InvalidOperationException($"the demo content in {sources} did not build");
                    }

                    try
                    {
                        Directory.Move(aside, root);
                        built = true;
                    }
                    catch (IOException) when (Directory.Exists(root))
                    {
                        // Another start renamed the same tree into place first.
                    }
                }
                finally
                {
                    if (Directory.Exists(aside))
                    {
                        Directory.Delete(aside, recursive: true);
                    }
                }
            }

            RemoveUnused(cacheFolder, name);
            return new DemoSiteCache(root, lease, built);
        }
        catch
        {
            lease.Dispose();
            throw;
        }
    }

    /// <summary>A tree built in a temporary folder of its own, removed on <see cref="Dispose"/>.</summary>
    public static DemoSiteCache Temporary(Func<string, bool> build, string sources)
    {
        ArgumentNullException.ThrowIfNull(build);
        var folder = Directory.CreateTempSubdirectory("overprint-site-").FullName;
        if (!build(folder))
        {
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException($"the demo content in {sources} did not build");
        }

        return new DemoSiteCache(folder, null, built: true);
    }

    /// <summary>The tree's name part: a hash of every source file (path and bytes), the options and the builder.</summary>
    public static string Hash(string sources, IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            sha.AppendData(BitConverter.GetBytes(bytes.Length));
            sha.AppendData(bytes);
        }

        // A new builder may write other bytes from the same sources.
        Text(typeof(BundleBuilder).Assembly.ManifestModule.ModuleVersionId.ToString());
        foreach (var option in options)
        {
            Text(option);
        }

        var files = Directory.GetFiles(sources, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(sources, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            Text(file);
            var bytes = File.ReadAllBytes(Path.Combine(sources, file));
            sha.AppendData(BitConverter.GetBytes(bytes.LongLength));
            sha.AppendData(bytes);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    public void Dispose()
    {
        if (lease is not null)
        {
            lease.Dispose();
        }
        else if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    // Other trees go once no viewer holds their lease; an exclusive lock only succeeds then.
    private static void RemoveUnused(string cacheFolder, string keep)
    {
        foreach (var dir in Directory.GetDirectories(cacheFolder, Prefix + "*"))
        {
            var name = Path.GetFileName(dir);
            var tree = name.Contains(Building, StringComparison.Ordinal) ? name[..name.IndexOf(Building, StringComparison.Ordinal)] : name;
            if (tree == keep)
            {
                continue;
            }

            var lockPath = Path.Combine(cacheFolder, tree + ".lock");
            try
            {
                // The lock file itself stays: removing it could split the viewers that open it next.
                using (new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // In use by another viewer (or being built by one): it stays.
            }
        }
    }
}
