using System.Numerics;
using System.Text.Json;
using OpenCvSharp;
using Overprint.Content.Commands;
using Overprint.Content.Models;
using Overprint.Platform.Desktop.Rendering;
using Overprint.TestSupport.Screenshots;
using Overprint.Vision;
using Overprint.Vision.Corpus;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// A hand-held recording of a photo print, written as a picture folder for <c>--camera-file</c>, with its truth:
/// opencv-doc's squirrel lying on a photo of a plant, the camera still for four seconds (while the print is
/// found and its content fetched), then
/// panning, zooming, tilting and covered whole for a third of a second (<see cref="SequencePath.Handheld"/>).
/// The served tree has that one print, whose content is a flat magenta sheet exactly the print's size, so a
/// screenshot shows where the viewer puts the print.
/// </summary>
public sealed class PhotoRecordingSite : IDisposable
{
    public const string Print = "squirrel_cls";

    public const int Hold = 120;

    public const int Moving = 90;

    public const double Fps = 30;

    private readonly Mat[] frames;

    public PhotoRecordingSite()
    {
        Folder = Path.Combine(Path.GetTempPath(), "overprint-photo-recording-" + Guid.NewGuid().ToString("N"));
        var picture = PhotoLibrary.Load(PhotoLibrary.SmallPrints.Where(p => PhotoLibrary.Name(p) == Print), 800)[0];
        using var desk = PhotoLibrary.Load(PhotoLibrary.SmallBackgrounds.Where(p => PhotoLibrary.Name(p) == "ela_original"), 1600)[0];
        Aspect = picture.Height / (float)picture.Width;
        var sources = Path.Combine(Folder, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "pictures"));
        Cv2.ImWrite(Path.Combine(sources, "pictures", Print + ".png"), picture);
        File.WriteAllText(Path.Combine(sources, "targets.json"), JsonSerializer.Serialize(new
        {
            formatVersion = 1,
            imageTargets = new[] { new { name = Print, picture = $"pictures/{Print}.png", width = 10 } },
            vuMarks = Array.Empty<object>(),
        }));
        var target = Path.Combine(sources, "image-targets", Print);
        Directory.CreateDirectory(Path.Combine(target, "assets"));
        Directory.CreateDirectory(Path.Combine(target, "templates"));
        // The template's unit is the print's width; the sheet lies on the print, a hair above it.
        File.WriteAllBytes(Path.Combine(target, "assets", "sheet.glb"), GlbWriter.Write(new ModelDescription(
            [new ModelNode("Sheet") { Mesh = ModelMesh.Box(new Vector3(1, 0.002f, Aspect)), Translation = new Vector3(0, 0.001f, 0), Material = new ModelMaterial("Magenta", new Vector4(1, 0, 1, 1)) }], [])));
        File.WriteAllText(Path.Combine(target, "templates", Print + ".json"), JsonSerializer.Serialize(new
        {
            name = Print,
            children = new[] { new { name = "Sheet", model = "sheet.glb" } },
        }));
        Site = Path.Combine(Folder, "site");
        using (var log = new StringWriter())
        {
            if (BundleCommand.Run([sources, "--out", Site], ContentSource.ComponentAssemblies, log, log) != 0)
            {
                throw new InvalidOperationException($"the photo print's content did not build:\n{log}");
            }
        }

        Recording = Path.Combine(Folder, "recording");
        Directory.CreateDirectory(Recording);
        var sequence = new PrintSequence(picture, Intrinsics, 10) { Surface = desk };
        var made = new List<Mat>();
        var truth = new List<(Vector2[] Corners, bool Visible, bool Hidden)>();
        foreach (var frame in sequence.Generate(61, SequencePath.Handheld, Moving, Hold))
        {
            using (frame)
            {
                var file = Path.Combine(Recording, $"frame-{frame.Index:0000}.jpg");
                Cv2.ImWrite(file, frame.Image, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
                made.Add(Cv2.ImRead(file, ImreadModes.Color));
                truth.Add((frame.Corners.ToArray(), frame.Visible, frame.Hidden));
            }
        }

        frames = [.. made];
        Truth = truth;
        picture.Dispose();
    }

    public static CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    public string Folder { get; }

    public string Site { get; }

    public string Recording { get; }

    /// <summary>The print's height over its width.</summary>
    public float Aspect { get; }

    /// <summary>Each frame's true corners of the print (top left, then clockwise), whether it is whole in view and uncovered, and whether it cannot be seen at all.</summary>
    public IReadOnlyList<(Vector2[] Corners, bool Visible, bool Hidden)> Truth { get; }

    public int FrameCount => frames.Length;

    /// <summary>The recording's frame a screenshot shows behind what is drawn over it: the one its unpainted pixels differ least from.</summary>
    public int ShownFrame(Screenshot shot, Mat painted)
    {
        var view = CameraView.Fill(Intrinsics, shot.Width, shot.Height);
        var best = (Frame: -1, Difference: double.MaxValue);
        for (var i = 0; i < frames.Length; i++)
        {
            double sum = 0;
            var count = 0;
            for (var y = 60; y < shot.Height - 4; y += 12)
            {
                for (var x = 4; x < shot.Width - 4; x += 12)
                {
                    if (painted.At<byte>(y, x) != 0)
                    {
                        continue;
                    }

                    var u = Math.Clamp((int)((x - view.X) * Intrinsics.Width / view.Width), 0, Intrinsics.Width - 1);
                    var v = Math.Clamp((int)((y - view.Y) * Intrinsics.Height / view.Height), 0, Intrinsics.Height - 1);
                    var c = shot.At(x, y);
                    var p = frames[i].At<Vec3b>(v, u);
                    sum += (Math.Abs(c.R - p.Item2) + Math.Abs(c.G - p.Item1) + Math.Abs(c.B - p.Item0)) / 3.0;
                    count++;
                }
            }

            var d = count == 0 ? double.MaxValue : sum / count;
            if (d < best.Difference)
            {
                best = (i, d);
            }
        }

        return best.Frame;
    }

    /// <summary>The window pixels painted magenta: the sheet over the print (specks of the photo's own left out).</summary>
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

    /// <summary>The print's outline in the window in a frame of the recording.</summary>
    public Point2f[] OnWindow(int frame, int width, int height)
    {
        var view = CameraView.Fill(Intrinsics, width, height);
        return [.. Truth[frame].Corners.Select(p => new Point2f(view.X + ((p.X + 0.5f) * view.Width / Intrinsics.Width) - 0.5f, view.Y + ((p.Y + 0.5f) * view.Height / Intrinsics.Height) - 0.5f))];
    }

    public void Dispose()
    {
        foreach (var f in frames)
        {
            f.Dispose();
        }

        // OVERPRINT_KEEP_PHOTO_RECORDING=1 keeps the recording and its site for playing them by hand.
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
