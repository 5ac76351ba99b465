namespace Overprint.Content.Paths;

/// <summary>
/// What may stand as one segment of a served path and of a file name. Both the settings and the builder check
/// their names here, so neither reaches into the other for it.
/// </summary>
internal static class PathSegment
{
    /// <summary>
    /// Whether <paramref name="value"/> is a safe segment: these values come from settings and source folders,
    /// and end up in paths on disk.
    /// </summary>
    public static bool IsSafe(string value) =>
        value.Length is > 0 and <= 128
        && value is not "." and not ".."
        && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
        && value[^1] != '.';
}
