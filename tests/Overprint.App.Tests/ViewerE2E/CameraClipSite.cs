using OpenCvSharp;
using Overprint.Content.Demo;
using Overprint.Platform.Desktop.Rendering;
using Overprint.TestSupport.Screenshots;
using Overprint.Vision;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The demo camera recording written once (its pictures and its MP4), and a way to tell which of its frames a
/// screenshot of the window shows behind the scene, and where the content drawn over it is.
/// </summary>
public sealed class CameraClipSite : IDisposable
{
    private readonly Mat?[] frames = new Mat?[DemoCameraClip.FrameCount];

    public CameraClipSite()
    {
        Folder = Path.Combine(Path.GetTempPath(), "overprint-camera-clip-" + Guid.NewGuid().ToString("N"));
        DemoCameraClip.Write(Folder, webm: false);
    }

    public string Folder { get; }

    public string Mp4 => Path.Combine(Folder, DemoCameraClip.Mp4File);

    public string Pictures => Path.Combine(Folder, DemoCameraClip.PictureFolder);

    /// <summary>Where the clip's pictures land on a window of this size.</summary>
    public static CameraView View(int width, int height)
    {
        var (fx, fy, cx, cy) = DemoCameraClip.Intrinsics;
        return CameraView.Fill(new CameraIntrinsics(DemoCameraClip.Width, DemoCameraClip.Height, fx, fy, cx, cy), width, height);
    }

    /// <summary>The window point of a point in the clip's picture.</summary>
    public static (float X, float Y) OnWindow(CameraView view, Point2f p) =>
        (view.X + (p.X * view.Width / DemoCameraClip.Width), view.Y + (p.Y * view.Height / DemoCameraClip.Height));

    /// <summary>The frame the screenshot shows behind the scene, and how far its pixels are from it on average (0 to 255, more where something is drawn over it).</summary>
    public (int Frame, double Difference) ShownFrame(Screenshot shot)
    {
        var view = View(shot.Width, shot.Height);
        var samples = Samples(shot).ToArray();
        var best = (Frame: -1, Difference: double.MaxValue);
        for (var i = 0; i < frames.Length; i++)
        {
            var picture = Frame(i);
            // Content and cards over part of the picture add the same to every frame's mean, so the least still wins.
            var d = samples.Average(s => Difference(s.Colour, ClipAt(picture, view, s.X, s.Y)));
            if (d < best.Difference)
            {
                best = (i, d);
            }
        }

        return best;
    }

    /// <summary>Window points (on a 8-pixel grid below the top bar) where the screenshot differs strongly from the clip's frame: what is drawn over the picture.</summary>
    public List<(int X, int Y)> DrawnOver(Screenshot shot, int frame)
    {
        var view = View(shot.Width, shot.Height);
        var picture = Frame(frame);
        return Samples(shot, 8).Where(s => Difference(s.Colour, ClipAt(picture, view, s.X, s.Y)) > 70).Select(s => (s.X, s.Y)).ToList();
    }

    public void Dispose()
    {
        foreach (var f in frames)
        {
            f?.Dispose();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Mat Frame(int i) => frames[i] ??= Cv2.ImRead(Path.Combine(Pictures, DemoCameraClip.FrameName(i)), ImreadModes.Color);

    // The window below the top bar, on a grid.
    private static IEnumerable<(int X, int Y, Raylib_cs.Color Colour)> Samples(Screenshot shot, int step = 24)
    {
        for (var y = 100; y < shot.Height - 4; y += step)
        {
            for (var x = 4; x < shot.Width - 4; x += step)
            {
                yield return (x, y, shot.At(x, y));
            }
        }
    }

    private static Vec3b ClipAt(Mat picture, CameraView view, int x, int y)
    {
        var u = Math.Clamp((int)((x - view.X) * DemoCameraClip.Width / view.Width), 0, DemoCameraClip.Width - 1);
        var v = Math.Clamp((int)((y - view.Y) * DemoCameraClip.Height / view.Height), 0, DemoCameraClip.Height - 1);
        return picture.At<Vec3b>(v, u);
    }

    private static double Difference(Raylib_cs.Color c, Vec3b bgr) =>
        (Math.Abs(c.R - bgr.Item2) + Math.Abs(c.G - bgr.Item1) + Math.Abs(c.B - bgr.Item0)) / 3.0;
}
