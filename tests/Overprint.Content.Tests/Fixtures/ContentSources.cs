/*
 * Writes a miniature content source tree to disk and reads a tree back as a sorted map of path to
 * bytes, for tests that build from it or compare folders. Poster, Flyer and the VuMark Robot are
 * declared in targets.json, and a folder of the same name holds the bundle sources where there are
 * any.
 */
using System.Text;

namespace Overprint.Content.Tests.Fixtures;

/// <summary>A small content source tree: one printed image with a bundle, one without, one VuMark.</summary>
public static class ContentSources
{
    public const string PosterTemplate =
        """
        { "name": "Poster", "children": [ { "name": "Print", "components": [ { "type": "Marker", "fields": { "picture": { "asset": "textures/print.png" } } } ] } ] }
        """;

    /// <summary>
    /// The pictures are five-byte files that differ in their last byte, enough to tell them apart
    /// but not to decode. Flyer gets no folder under image-targets, which makes it the image
    /// without a bundle.
    /// </summary>
    public static void Write(string root)
    {
        Put(root, "targets.json",
            """
            { "imageTargets": [
                { "name": "Poster", "picture": "pictures/poster.png", "width": 10 },
                { "name": "Flyer", "picture": "pictures/flyer.png", "width": 8 } ],
              "vuMarks": [ { "idType": "String", "value": "Robot", "picture": "pictures/robot.png", "width": 5 } ] }
            """);
        Put(root, "pictures/poster.png", [137, 80, 78, 71, 1]);
        Put(root, "pictures/flyer.png", [137, 80, 78, 71, 2]);
        Put(root, "pictures/robot.png", [137, 80, 78, 71, 3]);
        Put(root, "image-targets/Poster/templates/Poster.json", PosterTemplate);
        // The values repeat after 251 bytes, so they do not line up with blocks of 256: byte 256
        // is 5, not 0.
        Put(root, "image-targets/Poster/assets/textures/print.png", Enumerable.Range(0, 5000).Select(i => (byte)(i % 251)).ToArray());
        Put(root, "image-targets/Poster/assets/audio/hum.wav", new byte[3000]);
        Put(root, "vumarks/Robot/templates/Robot.json", """{ "name": "Robot" }""");
        Put(root, "vumarks/Robot/templates/Arm.json", """{ "name": "Arm" }""");
    }

    public static void Put(string root, string relative, string text) => Put(root, relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates the missing parent folders first, as WriteAllBytes does not, and replaces a file
    /// that already exists.
    /// </summary>
    public static void Put(string root, string relative, byte[] bytes)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Every file under <paramref name="root"/> by relative path with forward slashes.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);
}
