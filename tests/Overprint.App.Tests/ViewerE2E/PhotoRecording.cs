using System.Numerics;
using OpenCvSharp;
using Overprint.Platform.Desktop.Rendering;
using Overprint.TestSupport.Screenshots;
using Overprint.Vision;
using Overprint.Vision.Corpus;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// A hand-held recording of a photo print lying on another photo, written as a picture folder (JPEG) for
/// <c>--camera-file</c>, with its truth: the camera held still for four seconds (while the print is found and its
/// content fetched), then panning, zooming, tilting and covering it whole for a third of a second
/// (<see cref="SequencePath.Handheld"/>). It tells which of its frames a screenshot shows and where the print is
/// in the window then.
/// </summary>
public sealed class PhotoRecording : IDisposable
{
    public const int Hold = 120;

    public const int Moving = 90;

    public const double Fps = 30;

    private readonly Mat[] frames;

    public PhotoRecording(string print, Mat picture, Mat surface, int seed, string folder)
    {
        Print = print;
        Folder = folder;
        Directory.CreateDirectory(folder);
        var sequence = new PrintSequence(picture, Intrinsics, 10) { Surface = surface };
        var made = new List<Mat>();
        var truth = new List<(Vector2[] Corners, bool Visible, bool Hidden)>();
        foreach (var frame in sequence.Generate(seed, SequencePath.Handheld, Moving, Hold))
        {
            using (frame)
            {
                var file = Path.Combine(folder, $"frame-{frame.Index:0000}.jpg");
                Cv2.ImWrite(file, frame.Image, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
                made.Add(Cv2.ImRead(file, ImreadModes.Color));
                truth.Add((frame.Corners.ToArray(), frame.Visible, frame.Hidden));
            }
        }

        frames = [.. made];
        Truth = truth;
    }

    public static CameraIntrinsics Intrinsics { get; } = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    public string Print { get; }

    public string Folder { get; }

    /// <summary>Each frame's true corners of the print (top left, then clockwise), whether it is whole in view and uncovered, and whether it cannot be seen at all.</summary>
    public IReadOnlyList<(Vector2[] Corners, bool Visible, bool Hidden)> Truth { get; }

    public int FrameCount => frames.Length;

    /// <summary>
    /// The frame a screenshot shows behind what is drawn over it: the one its unpainted pixels differ least from,
    /// among all, or when the last shot's frame is given, among those just after it and the first few (the folder
    /// plays in a loop).
    /// </summary>
    public int ShownFrame(Screenshot shot, Mat painted, int? after = null)
    {
        var view = CameraView.Fill(Intrinsics, shot.Width, shot.Height);
        var best = (Frame: -1, Difference: double.MaxValue);
        var candidates = after is { } a
            ? Enumerable.Range(Math.Max(0, a - 2), Math.Min(frames.Length, a + 9) - Math.Max(0, a - 2)).Concat(Enumerable.Range(0, 9)).Distinct()
            : Enumerable.Range(0, frames.Length);
        foreach (var i in candidates)
        {
            double sum = 0;
            var count = 0;
            // Below the header, on a grid.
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

    /// <summary>The print's outline in a window of this size in a frame of the recording.</summary>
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
    }
}
