using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Overprint.Platform.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: write a sibling, flush it, then rename over. A path that
/// is a symbolic link is written through the link (the file it points at is replaced), so the link stays a link.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; its directory is created when missing.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = ThroughLinks(Path.GetFullPath(path));
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Replaces <paramref name="path"/> with UTF-8 <paramref name="text"/>.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text ?? ""));

    /// <summary>
    /// Deletes the temporary siblings that writes into <paramref name="directory"/> left behind when they were cut
    /// off (a crash or a kill between writing and renaming); those of live processes other than this one are left
    /// alone, as they may still be writing. <paramref name="fileName"/> limits it to one file's leftovers. Returns the
    /// paths removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftovers(string directory, string? fileName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        var removed = new List<string>();
        if (!Directory.Exists(directory))
        {
            return removed;
        }
        string pattern = fileName is null ? $".*{TempSuffix}" : $".{fileName}.*{TempSuffix}";
        foreach (string temp in Directory.EnumerateFiles(directory, pattern))
        {
            if (WriterPid(Path.GetFileName(temp)) is not int pid || (pid != Environment.ProcessId && IsRunning(pid)))
            {
                continue;
            }
            try
            {
                File.Delete(temp);
                removed.Add(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another attempt is made at the next start.
            }
        }
        return removed;
    }

    // ".NAME.PID.GUID.tmp": the writer's process id, or null for a name this class did not make.
    private static int? WriterPid(string tempName)
    {
        string[] parts = tempName[..^TempSuffix.Length].Split('.');
        return parts.Length >= 4 && parts[^1].Length == 32
            && int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // Renaming over a link would replace the link itself with a plain file.
    private static string ThroughLinks(string full)
    {
        var info = new FileInfo(full);
        if (info.LinkTarget is null)
        {
            return full;
        }
        FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? full : Path.GetFullPath(target.FullName);
    }
}
