using System.Reflection;
using Overprint.Platform.Web;

namespace Overprint.Viewer.Shell;

/// <summary>
/// The web pages the app itself ships (embedded under "pages/"), written out to the pages directory by
/// <see cref="LocalPages"/> so a browser can show them; only those names can be opened this way.
/// </summary>
internal static class AppPages
{
    private const string Prefix = "pages/";

    /// <summary>The page's file under <paramref name="pagesDirectory"/>, or null when the app has no page of that name.</summary>
    public static string? Extract(string pagesDirectory, string name)
    {
        var assembly = typeof(AppPages).Assembly;
        var files = new Dictionary<string, ReadOnlyMemory<byte>>(StringComparer.Ordinal);
        foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(Prefix, StringComparison.Ordinal)))
        {
            files[resource[Prefix.Length..].Replace('\\', '/')] = Read(assembly, resource);
        }

        try
        {
            return LocalPages.Extract(pagesDirectory, name, files);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static byte[] Read(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
