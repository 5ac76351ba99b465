/*
 * Builds a temporary content folder on disk with generated pictures and the target database that
 * names them, and deletes it on disposal. The colours are public so that tests can look for them
 * in screenshots.
 */
using Raylib_cs;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>
/// A served tree with a target database of two prints and a VuMark, pictures drawn in flat colours
/// that are easy to find in a screenshot.
/// </summary>
public sealed class TestSite : IDisposable
{
    public static readonly Color HarbourFill = new(30, 90, 220, 255);
    public static readonly Color HarbourCentre = new(230, 30, 40, 255);
    public static readonly Color ForestFill = new(30, 170, 60, 255);

    public TestSite()
    {
        // The random part keeps test runs from sharing or overwriting each other's folder.
        Root = System.IO.Path.Combine(Path.GetTempPath(), "overprint-e2e-" + Guid.NewGuid().ToString("N"));
        var pictures = System.IO.Path.Combine(Root, "TargetDatabase", "pictures");
        Directory.CreateDirectory(pictures);

        var harbour = Raylib.GenImageColor(800, 560, HarbourFill);
        // The 200 by 200 square starting at (300, 180) is centred on (400, 280), the exact middle
        // of the 800 by 560 picture.
        Raylib.ImageDrawRectangle(ref harbour, 300, 180, 200, 200, HarbourCentre);
        Export(harbour, System.IO.Path.Combine(pictures, "harbour.png"));
        Export(Raylib.GenImageColor(600, 600, ForestFill), System.IO.Path.Combine(pictures, "forest.png"));
        Export(Raylib.GenImageChecked(400, 400, 50, 50, Color.Black, Color.White), System.IO.Path.Combine(pictures, "lamp.png"));
        // Picture paths are relative to the TargetDatabase folder and must match the files
        // exported above.
        System.IO.File.WriteAllText(Path.Combine(Root, "TargetDatabase", "targets.json"), """
            { "formatVersion": 1,
              "imageTargets": [
                { "name": "Harbour", "picture": "pictures/harbour.png", "width": 10 },
                { "name": "Forest", "picture": "pictures/forest.png", "width": 8 } ],
              "vuMarks": [ { "idType": "String", "value": "lamp", "picture": "pictures/lamp.png", "width": 6 } ] }
            """);
    }

    public string Root { get; }

    public string File(string name) => System.IO.Path.Combine(Root, name);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Takes over the image: its native memory is freed once written, so the caller must not use it
    /// afterwards.
    /// </summary>
    private static void Export(Image image, string path)
    {
        if (!Raylib.ExportImage(image, path))
        {
            throw new IOException($"could not write {path}");
        }

        Raylib.UnloadImage(image);
    }
}
