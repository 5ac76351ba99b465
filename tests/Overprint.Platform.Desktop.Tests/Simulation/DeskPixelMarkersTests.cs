/*
 * Checks that markers on a simulated desk are recognised from their painted pictures, not merely
 * from being in view. Pictures supplies the PNG bytes for a path, DeskPixelMarkers reads them
 * under the matrices taken from the phone's pose, and the resulting set is either asserted
 * directly or handed to DeskSimulation before its Step. A result can depend on earlier reads by
 * the same instance, so the order and number of reads matter.
 */
using OpenCvSharp;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Markers;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

public sealed class DeskPixelMarkersTests
{
    private const float W = 1280;
    private const float H = 800;

    /// <summary>
    /// Pictures has no id for the blank entry, so that marker lies on the desk like the others but
    /// shows no code.
    /// </summary>
    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10)],
        [
            new VuMarkTargetEntry("String", "lamp", "pictures/lamp.png", 6),
            new VuMarkTargetEntry("Numeric", "42", "pictures/42.png", 6),
            new VuMarkTargetEntry("String", "blank", "pictures/blank.png", 6),
        ]);

    [Fact]
    public void OnlyTheMarkerInViewIsReadFromTheImage_AndItIsForgottenSoonAfterItLeaves()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database));
        using var pixels = new DeskPixelMarkers(sim.Targets.Select(t => t.Item), Pictures);
        var lamp = sim.Find(DeskItemKind.VuMark, "lamp")!.Item;
        var rocket = sim.Find(DeskItemKind.VuMark, "42")!.Item;

        sim.Phone.Frame(lamp, W / H);
        Assert.Equal([lamp], Read(sim, pixels));
        sim.Phone.Frame(rocket, W / H);
        // Contains rather than an exact set, because lamp may still be held from the read before.
        Assert.Contains(rocket, Read(sim, pixels));

        sim.Phone.LiftAway();
        // Uses up the hold: a marker may still be reported during these reads, and only the one
        // after them must be empty.
        for (var i = 0; i < DeskPixelMarkers.HoldFrames; i++)
        {
            Read(sim, pixels);
        }

        Assert.Empty(Read(sim, pixels));
    }

    [Fact]
    public void AMarkerInViewWhoseCodeIsNotReadIsNotDetected()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database));
        using var pixels = new DeskPixelMarkers(sim.Targets.Select(t => t.Item), Pictures);
        var blank = sim.Find(DeskItemKind.VuMark, "blank")!.Item;
        var lamp = sim.Find(DeskItemKind.VuMark, "lamp")!.Item;

        foreach (var item in new[] { blank, lamp })
        {
            sim.Phone.Frame(item, W / H);
            var events = new List<DeskEvent>();
            for (var i = 0; i < 3; i++)
            {
                var (view, projection) = Matrices(sim);
                // Has to be set before Step, and from the same matrices, so that both judge the
                // same phone pose.
                sim.MarksReadFromPixels = pixels.Read(view, projection, W, H);
                events.AddRange(sim.Step(1f / 60, view, projection, W, H));
            }

            // Covers both cases at once: lamp must raise a detection and blank must not, though
            // both are framed alike.
            Assert.Equal(item == lamp, events.Any(e => e.Kind == DeskEventKind.VuMarkDetected && e.Item == item));
        }
    }

    private static (System.Numerics.Matrix4x4 View, System.Numerics.Matrix4x4 Projection) Matrices(DeskSimulation sim) =>
        (GlSpace.ViewMatrix(sim.Phone.Position, sim.Phone.Rotation), GlSpace.Projection(sim.Phone.FieldOfView, W / H, 0.3f, 2000));

    private static IReadOnlySet<DeskItem> Read(DeskSimulation sim, DeskPixelMarkers pixels)
    {
        var (view, projection) = Matrices(sim);
        return pixels.Read(view, projection, W, H);
    }

    // Marker pictures painted from the layout: module by module, in a light margin.
    private static byte[]? Pictures(string path)
    {
        VuMarkInstanceId? id = path switch
        {
            "pictures/lamp.png" => VuMarkInstanceId.FromString("lamp"),
            "pictures/42.png" => VuMarkInstanceId.FromNumber(42),
            _ => null,
        };
        const int module = 12;
        var n = MarkerLayout.PictureModules;
        using var picture = new Mat(n * module, n * module, MatType.CV_8UC3, Scalar.White);
        var modules = id is null ? null : MarkerLayout.Encode(id);
        for (var y = 0; y < MarkerLayout.FrameModules; y++)
        {
            for (var x = 0; x < MarkerLayout.FrameModules; x++)
            {
                var frame = x == 0 || y == 0 || x == MarkerLayout.FrameModules - 1 || y == MarkerLayout.FrameModules - 1;
                // The outer ring is black whatever the id. Without an id, modules is null and null
                // == true is false, so only the ring is drawn.
                if (frame || modules?[y, x] == true)
                {
                    // The + 1 leaves a white margin one module wide: cell (0, 0) is painted at
                    // pixel (12, 12). A thickness of -1 fills the square.
                    Cv2.Rectangle(picture, new Rect((x + 1) * module, (y + 1) * module, module, module), Scalar.Black, -1);
                }
            }
        }

        Cv2.ImEncode(".png", picture, out var png);
        return png;
    }
}
