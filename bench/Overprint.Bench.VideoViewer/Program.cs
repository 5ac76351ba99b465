/*
 * Measures how much a playing film slows the window, by driving the desktop host frame by frame in
 * one process. Setup puts settings and data in a temporary folder, opens the content source,
 * starts the scanning scene and waits for the film's player to be ready. Measure then fills one
 * list of frame rates per situation, and the rows are printed only after the window and server are
 * gone. Await, OpenHost and Measure report trouble as InvalidOperationException, which the single
 * catch turns into exit code 1 without printing any rows.
 */
using System.Diagnostics;
using System.Globalization;
using Overprint.App;
using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Platform.Storage;
using Overprint.Platform.Time;
using Overprint.Viewer.Video;

// Frames a second of the viewer's window at 1280x800, uncapped, with the "FilmPoster" content placed from the
// embedded content server: its film playing on the print (decoded and uploaded every frame it changes), against
// the same window, same scene and same frame with the film paused. The two are measured in alternating rounds in
// one window, so both see the same machine load; a third row has the film in full screen.
var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 5;
var frames = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
// Null means no pictures are taken; Measure tests it before asking for a screenshot.
var shots = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
var placementTimeout = TimeSpan.FromSeconds(30);

var home = Directory.CreateTempSubdirectory("overprint-bench-video-viewer-");
var options = new AppOptions { Sound = false };
var content = await ContentSource.OpenAsync(options, TextWriter.Null);
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
var playing = new List<double>();
var paused = new List<double>();
var full = new List<double>();
try
{
    var world = new World(new FixedStepClock(1f / 60))
    {
        Paths = new AppPaths(Path.Combine(home.FullName, "config"), Path.Combine(home.FullName, "data")),
    };
    world.Log.AddSink(new MemoryLogSink());
    using (ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo))
    using (var host = OpenHost(world))
    {
        new AppScenes().Start(world, AppScenes.Scanning);
        var events = new MemoryAnalyticsSink();
        world.Analytics.AddSink(events);
        host.Script.MovePhoneTo(DeskItemKind.Print, 0, DemoPrint);
        // The pattern is also false while the scene has no such behaviour yet, so the lookup on
        // the next line can rely on finding one.
        Await(host, () => world.FindObjectOfType<VideoPlayerBehaviour>() is { checksDone: true }, "the film was not set up");
        var video = world.FindObjectOfType<VideoPlayerBehaviour>()!;
        var player = video.SceneObject.GetComponent<VideoPlayer>()!;
        // These frames run before any stopwatch starts, which keeps the first second or so after
        // placement out of round one.
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
        }

        for (var round = 0; round < rounds; round++)
        {
            player.Play();
            playing.Add(Measure(host, round == 0 ? "1-playing" : null, () => player.IsPlaying ? null : "the film stopped playing"));
            player.Pause();
            paused.Add(Measure(host, round == 0 ? "2-paused" : null, () => player.IsPaused ? null : "the film did not stay paused"));
        }

        // A clip that ends in full screen gives the window back, unless the player itself loops.
        player.isLooping = true;
        // The last round left the film paused, so it has to be started again before full screen is
        // measured.
        player.Play();
        video.EnterFullScreenMode();
        for (var round = 0; round < rounds; round++)
        {
            full.Add(Measure(host, round == 0 ? "3-full-screen" : null, () => video.inFullScreen ? null : "the film left full screen"));
        }
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"bench: {e.Message}");
    return 1;
}
finally
{
    await content.DisposeAsync();
    home.Delete(recursive: true);
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"desktop window 1280x800, {DemoPrint} placed, {rounds} rounds of {frames} frames a row, uncapped, sound off"));
Row("film paused (baseline)", paused);
Row("film playing on the print", playing);
Row("film playing in full screen", full);
// Zip pairs the two rates of the same round: 90 fps playing against 120 paused gives 0.75. Sorting
// makes the first and last entries the range, and rounds is at least 1, so neither lookup meets an
// empty array.
var ratios = playing.Zip(paused, (p, q) => p / q).Order().ToArray();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  playing / paused, per round: median {Median(ratios):0.00}, range {ratios[0]:0.00} - {ratios[^1]:0.00}"));
return 0;

void Row(string what, List<double> fps)
{
    var sorted = fps.Order().ToArray();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-32} median {Median(sorted),6:0.0} fps, range {sorted[0]:0.0} - {sorted[^1]:0.0}"));
}

// Needs a sorted, non-empty array. Five values give index 2; four values such as 1, 2, 3, 10
// average indexes 1 and 2 to 2.5.
static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;

// The content server must already be running, as the target database is fetched here. Pictures are
// fetched later through the callback, so the HTTP client has to outlive the host.
DesktopHost OpenHost(World world)
{
    var database = ViewerRun.FetchDatabase(http, content.BaseUrl, world.Log)
        ?? throw new InvalidOperationException($"no target database at {content.BaseUrl}");
    return new DesktopHost(world, new HostSettings { TargetFps = 0, Sound = false }, database,
        picture => ViewerRun.FetchPicture(http, content.BaseUrl, picture));
}

// The check looks at the film's state once, after the last frame, and a problem discards the whole
// run.
double Measure(DesktopHost host, string? shot, Func<string?> check)
{
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        host.Frame();
    }

    // Taken before the check and the screenshot so that neither counts: 300 frames in 2.5 s are
    // 120 fps.
    var fps = frames / clock.Elapsed.TotalSeconds;
    if (check() is { } problem)
    {
        throw new InvalidOperationException(problem);
    }

    if (shot is not null && shots is not null)
    {
        // The request needs one more frame to be carried out before its result can be checked.
        host.Script.RequestScreenshot(Path.Combine(shots, shot + ".png"));
        host.Frame();
        host.Script.CheckScreenshot();
    }

    return fps;
}

// Tests the condition before each frame, so a condition already met runs none. The time limit is
// only looked at between frames, and the error carries the last 20 log lines.
void Await(DesktopHost host, Func<bool> done, string failure)
{
    var clock = Stopwatch.StartNew();
    while (!done())
    {
        if (clock.Elapsed > placementTimeout)
        {
            throw new InvalidOperationException($"{failure} within {placementTimeout.TotalSeconds:0} s:{Environment.NewLine}{string.Join(Environment.NewLine, host.World.Log.Lines.TakeLast(20).Select(l => "  " + l.Formatted))}");
        }

        host.Frame();
    }
}

internal static partial class Program
{
    /// <summary>
    /// Top-level statements belong to the same partial Program class, which is why they can use
    /// this constant unqualified.
    /// </summary>
    private const string DemoPrint = "FilmPoster";
}
