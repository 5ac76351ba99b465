using System.Text;

namespace Overprint.Viewer.Persistence;

/// <summary>
/// A record name becomes one file in the data folder, never a path: no separators, no "." or "..", nothing the
/// file system refuses, and short enough for one file name with its ".dat".
/// </summary>
internal static class RecordNames
{
    // A file name holds 255 bytes; the write's temporary sibling adds about fifty to the record's file name.
    private const int MaxFileNameBytes = 200;

    /// <summary>Why <paramref name="name"/> cannot name a record, or null when it can.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "A record needs a name.";
        }
        if (name is "." or "..")
        {
            return $"The record name \"{name}\" is not a file name.";
        }
        if (name.IndexOfAny(['/', '\\']) >= 0)
        {
            return $"The record name \"{name}\" holds a path separator; a record is one file in the data folder.";
        }
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl))
        {
            return $"The record name \"{Printable(name)}\" holds a character that a file name cannot hold.";
        }
        if (Encoding.UTF8.GetByteCount(name + ".dat") > MaxFileNameBytes)
        {
            return $"The record name is too long for a file name ({name.Length} characters).";
        }
        return null;
    }

    private static string Printable(string name) => new([.. name.Select(c => char.IsControl(c) ? '?' : c)]);
}
