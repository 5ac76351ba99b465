using System.Globalization;
using Overprint.App;
using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;
using Raylib_cs;

// Frames a second of the window at 1280x800, uncapped: the test scene over a desk of prints,
// against a baseline of the same window with an empty world and desk, measured in the same run.
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
var pictures = new Dictionary<string, byte[]>
{
    ["harbour.png"] = Png(Raylib.GenImageGradientLinear(800, 560, 45, Color.Blue, Color.Gold)),
    ["forest.png"] = Png(Raylib.GenImageChecked(600, 600, 40, 40, Color.DarkGreen, Color.Lime)),
    ["lamp.png"] = Png(Raylib.GenImageChecked(400, 400, 50, 50, Color.Black, Color.White)),
};
var database = new TargetDatabase(
    [new ImageTargetEntry("Harbour", "harbour.png", 10), new ImageTargetEntry("Forest", "forest.png", 8)],
    [new VuMarkTargetEntry("String", "lamp", "lamp.png", 6)]);

var baseline = Measure(new World(new FixedStepClock(1f / 60)), null, frames);
var world = new World(new FixedStepClock(1f / 60));
new TestScene().Start(world, null);
var demo = Measure(world, database, frames);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"desktop window 1280x800, {frames} frames: empty {baseline:0.0} fps, test scene over the desk {demo:0.0} fps, ratio {demo / baseline:0.00}"));
return 0;

double Measure(World w, TargetDatabase? db, int count)
{
    using var host = new DesktopHost(w, new HostSettings { TargetFps = 0, Sound = false }, db, p => pictures.GetValueOrDefault(p));
    if (db is not null)
    {
        host.MovePhoneTo(Overprint.Platform.Desktop.Simulation.DeskItemKind.Print, 1, null);
    }

    host.Run(frames: count);
    return host.MeasuredFps;
}

static byte[] Png(Image image)
{
    var path = Path.Combine(Path.GetTempPath(), $"overprint-bench-{Guid.NewGuid():N}.png");
    Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
    var bytes = File.ReadAllBytes(path);
    File.Delete(path);
    return bytes;
}
