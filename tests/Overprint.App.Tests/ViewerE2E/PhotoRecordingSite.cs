using System.Numerics;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Content.Commands;
using Overprint.Content.Models;
using Overprint.TestSupport.Screenshots;
using Overprint.Vision.Corpus;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// Photo prints of opencv-doc served as image targets whose content is a flat magenta sheet exactly the print's
/// size (so a screenshot shows where the viewer puts the print), and a hand-held recording of each lying on
/// another of its photos (<see cref="PhotoRecording"/>).
/// </summary>
public sealed class PhotoRecordingSite : IDisposable
{
    // Print, the photo it lies on, the recording's seed.
    private static readonly (string Print, string Surface, int Seed)[] Made = [("squirrel_cls", "ela_original", 61), ("butterfly", "stuff", 62)];

    private readonly Dictionary<string, PhotoRecording> recordings = [];

    public PhotoRecordingSite()
    {
        Folder = Path.Combine(Path.GetTempPath(), "overprint-photo-recording-" + Guid.NewGuid().ToString("N"));
        var sources = Path.Combine(Folder, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "pictures"));
        foreach (var (print, surfaceName, seed) in Made)
        {
            using var picture = PhotoLibrary.Load(PhotoLibrary.SmallPrints.Where(p => PhotoLibrary.Name(p) == print), 800)[0];
            using var surface = PhotoLibrary.Load(PhotoLibrary.SmallBackgrounds.Where(p => PhotoLibrary.Name(p) == surfaceName), 1600)[0];
            Cv2.ImWrite(Path.Combine(sources, "pictures", print + ".png"), picture);
            var target = Path.Combine(sources, "image-targets", print);
            Directory.CreateDirectory(Path.Combine(target, "assets"));
            Directory.CreateDirectory(Path.Combine(target, "templates"));
            // The template's unit is the print's width; the sheet lies on the print, a hair above it.
            var aspect = picture.Height / (float)picture.Width;
            File.WriteAllBytes(Path.Combine(target, "assets", "sheet.glb"), GlbWriter.Write(new ModelDescription(
                [new ModelNode("Sheet") { Mesh = ModelMesh.Box(new Vector3(1, 0.002f, aspect)), Translation = new Vector3(0, 0.001f, 0), Material = new ModelMaterial("Magenta", new Vector4(1, 0, 1, 1)) }], [])));
            File.WriteAllText(Path.Combine(target, "templates", print + ".json"), JsonSerializer.Serialize(new
            {
                name = print,
                children = new[] { new { name = "Sheet", model = "sheet.glb" } },
            }));
            recordings[print] = new PhotoRecording(print, picture, surface, seed, Path.Combine(Folder, "recording-" + print));
        }

        File.WriteAllText(Path.Combine(sources, "targets.json"), JsonSerializer.Serialize(new
        {
            formatVersion = 1,
            imageTargets = Made.Select(m => new { name = m.Print, picture = $"pictures/{m.Print}.png", width = 10 }),
            vuMarks = Array.Empty<object>(),
        }));
        Site = Path.Combine(Folder, "site");
        using var log = new StringWriter();
        if (BundleCommand.Run([sources, "--out", Site], ContentSource.ComponentAssemblies, log, log) != 0)
        {
            throw new InvalidOperationException($"the photo prints' content did not build:\n{log}");
        }
    }

    public string Folder { get; }

    public string Site { get; }

    public PhotoRecording Recording(string print) => recordings[print];

    /// <summary>The window pixels painted magenta: the sheet over the print (specks of the photos' own left out).</summary>
    public static Mat Painted(Screenshot shot)
    {
        var mask = new Mat(shot.Height, shot.Width, MatType.CV_8UC1, Scalar.All(0));
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var c = shot.At(x, y);
                if (c.R - c.G > 60 && c.B - c.G > 60)
                {
                    mask.Set(y, x, (byte)255);
                }
            }
        }

        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        Cv2.MorphologyEx(mask, mask, MorphTypes.Open, kernel);
        return mask;
    }

    public void Dispose()
    {
        foreach (var r in recordings.Values)
        {
            r.Dispose();
        }

        // OVERPRINT_KEEP_PHOTO_RECORDING=1 keeps the recordings and the site for playing them by hand.
        if (Environment.GetEnvironmentVariable("OVERPRINT_KEEP_PHOTO_RECORDING") == "1")
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
