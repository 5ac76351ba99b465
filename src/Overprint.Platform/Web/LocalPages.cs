using System.Security.Cryptography;
using System.Text;

namespace Overprint.Platform.Web;

/// <summary>
/// Web pages that content carries with it, written out as files so a browser can show them. A page's folder
/// (the page and everything beside and below it) is extracted into a folder of its own under the pages directory
/// (the world's <see cref="Storage.AppPaths.Pages"/>), named by its content; names that could leave that folder are
/// refused, so content can never write anywhere else. Only files inside the pages directory count as local pages.
/// </summary>
public static class LocalPages
{
    /// <summary>
    /// Extracts the folder of <paramref name="pagePath"/> from <paramref name="files"/> (by '/'-separated relative
    /// names) under <paramref name="directory"/> and returns the full path of the page's file. Throws
    /// <see cref="InvalidDataException"/> when a name in that folder is not a plain relative file name, or the page
    /// is not among the files.
    /// </summary>
    public static string Extract(string directory, string pagePath, IReadOnlyDictionary<string, ReadOnlyMemory<byte>> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(pagePath);
        ArgumentNullException.ThrowIfNull(files);
        if (!IsSafeName(pagePath) || !files.ContainsKey(pagePath))
        {
            throw new InvalidDataException($"page \"{pagePath}\" is not a file of this content");
        }

        var slash = pagePath.LastIndexOf('/');
        var folder = slash < 0 ? null : pagePath[..(slash + 1)];
        var members = files
            .Where(f => folder is null ? f.Key == pagePath : f.Key.StartsWith(folder, StringComparison.Ordinal))
            .OrderBy(f => f.Key, StringComparer.Ordinal)
            .ToArray();
        foreach (var (name, _) in members)
        {
            if (!IsSafeName(name))
            {
                throw new InvalidDataException($"page file \"{name}\" is not a plain relative name; the page is not extracted");
            }
        }

        var root = Path.Combine(Path.GetFullPath(directory), Fingerprint(members));
        foreach (var (name, bytes) in members)
        {
            var target = Inside(root, name) ?? throw new InvalidDataException($"page file \"{name}\" would leave the page folder");
            if (File.Exists(target) && new FileInfo(target).Length == bytes.Length)
            {
                continue;
            }

            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var aside = target + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(aside, bytes.ToArray());
            File.Move(aside, target, overwrite: true);
        }

        return Inside(root, pagePath)!;
    }

    /// <summary>Whether <paramref name="path"/> is an existing file inside <paramref name="directory"/>.</summary>
    public static bool Contains(string directory, string? path)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path))
        {
            return false;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full);
    }

    /// <summary>Whether <paramref name="name"/> is a relative '/'-separated file name that stays below its root.</summary>
    public static bool IsSafeName(string name) =>
        name.Length > 0
        && !name.StartsWith('/')
        && !name.Contains('\\', StringComparison.Ordinal)
        && !name.Contains(':', StringComparison.Ordinal)
        && !name.Contains('\0', StringComparison.Ordinal)
        && name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    private static string? Inside(string root, string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string Fingerprint(IEnumerable<KeyValuePair<string, ReadOnlyMemory<byte>>> members)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, bytes) in members)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(name));
            hash.AppendData([0]);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes.Span);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }
}
