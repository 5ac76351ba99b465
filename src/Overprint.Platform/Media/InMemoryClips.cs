using System.Runtime.CompilerServices;

namespace Overprint.Platform.Media;

/// <summary>
/// Clips held in memory (a bundle's videos), played by a location that stands for them: a decoder reads the bytes
/// straight from memory, so nothing is written to disk. A location is known by its identity, not its text, and
/// its bytes live as long as the location string is held (by a player, a clip list, a bundle's asset cache), so
/// content that is unloaded frees its clips with it and two bundles never see each other's.
/// </summary>
public static class InMemoryClips
{
    /// <summary>How every in-memory location starts.</summary>
    public const string Scheme = "memory:";

    private static readonly ConditionalWeakTable<string, StrongBox<ReadOnlyMemory<byte>>> Clips = [];

    /// <summary>A new location for <paramref name="bytes"/>, named <paramref name="name"/> (a bundle and its asset path) for diagnostics.</summary>
    public static string Add(string name, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Always a fresh instance (concatenation may hand back an interned one), so equal names never share an entry.
        string location = new((Scheme + name).AsSpan());
        Clips.Add(location, new StrongBox<ReadOnlyMemory<byte>>(bytes));
        return location;
    }

    /// <summary>The bytes <paramref name="location"/> stands for, when it is a location <see cref="Add"/> handed out.</summary>
    public static bool TryGet(string location, out ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (Clips.TryGetValue(location, out var box))
        {
            bytes = box.Value;
            return true;
        }
        bytes = default;
        return false;
    }

    /// <summary>Whether <paramref name="location"/> is a location <see cref="Add"/> handed out.</summary>
    public static bool Contains(string location) => location is not null && Clips.TryGetValue(location, out _);

    /// <summary>The clip's file name, for diagnostics ("film.mp4" of "memory:Bundle/videos/film.mp4").</summary>
    public static string FileName(string location) => Path.GetFileName(location.StartsWith(Scheme, StringComparison.Ordinal) ? location[Scheme.Length..] : location);
}
