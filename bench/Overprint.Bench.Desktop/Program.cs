using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.App;
using Overprint.Platform.Desktop.Hosting;
using Overprint.Platform.Desktop.Scripting;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Storage;
using Overprint.Platform.Time;
using Overprint.Viewer.Recognition;

// Frames a second of the viewer's window at 1280x800, uncapped, on what a user sees: the scanning scene
// over the demo desk with the demo content from the embedded content server, placed on a print and then on
// a VuMark. The baseline is the same window while its world is still empty, measured in the same run.
// "soak N": N scans of the demo content in one window instead, with the process's memory along the way.
var soak = args.Length > 1 && args[0] == "soak" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var scans) && scans > 0 ? scans : 0;
// "appear N": N times content with a 2048x2048 texture and a 43,000-vertex model appears on the test scene's print.
var appear = args.Length > 1 && args[0] == "appear" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var rounds) && rounds > 0 ? rounds : 0;
// "appear N cold": without the warm-up that draws each kind of part once before content needs it, for comparison.
var warmUp = !(appear > 0 && args.Length > 2 && args[2] == "cold");
var frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
// Optional: a folder for a screenshot of each row's last measured frame, to see what was measured.
var shots = args.Length > 1 && soak == 0 && appear == 0 ? Path.GetFullPath(args[1]) : null;
// Placement waits on real downloads, so it is bounded in real time rather than in frames.
var placementTimeout = TimeSpan.FromSeconds(30);
// After placement: a second of engine time for the content to settle (fades, first animation frames).
const int settleFrames = 60;

// Preferences, log and analytics of a fresh user, so earlier sessions change nothing.
var home = Directory.CreateTempSubdirectory("overprint-bench-");
var options = new AppOptions { Sound = false };
var content = await ContentSource.OpenAsync(options, TextWriter.Null);
using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
var rows = new List<(string What, double Fps, double Bytes, double Interleaved)>();
// Frames of a row, then of the blank baseline, in turns.
const int InterleaveBlock = 15;
try
{
    if (soak > 0)
    {
        Soak(soak);
        return 0;
    }

    if (appear > 0)
    {
        Appear(appear);
        return 0;
    }

    var world = NewWorld();
    using (ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo))
    using (var host = OpenHost(world))
    {
        rows.Add(Measure(host, "empty world", "1-empty"));

        new AppScenes().Start(world, AppScenes.Scanning);
        var events = new MemoryAnalyticsSink();
        world.Analytics.AddSink(events);
        // The second baseline: the same view of the print while the cloud has not answered yet, so only the desk is drawn.
        host.Desk.RoundTrip = 60;
        host.Script.MovePhoneTo(DeskItemKind.Print, 0, "HarbourPoster");
        rows.Add(Measure(host, "ARScanningScene, the desk over HarbourPoster, no content", "2-desk"));
        host.Desk.RoundTrip = 0.5f;
        host.Script.LiftPhone();
        host.Frame();
        host.Script.MovePhoneTo(DeskItemKind.Print, 0, "HarbourPoster");
        AwaitPlacement(host, "HarbourPoster", () => Outcome(events, "LOAD_IMAGE_CONTENT", "ITScene", "HarbourPoster"));
        rows.Add(Measure(host, "ARScanningScene, HarbourPoster content placed", "3-harbour"));

        // As the reset prompt's button does, then the marker.
        world.FindObjectOfType<CloudHandler>()!.ResetScanning();
        host.Script.MovePhoneTo(DeskItemKind.VuMark, 0, "ToyRobot");
        AwaitPlacement(host, "ToyRobot", () => Outcome(events, "LOAD_VUMARK_CONTENT", "VMScene", "ToyRobot"));
        rows.Add(Measure(host, "ARScanningScene, ToyRobot VuMark content placed", "4-toy-robot"));
    }

    // The desktop's own small scene over the same desk, in a window of its own.
    GlobalHandler.Reset();
    var testWorld = NewWorld();
    using (var host = OpenHost(testWorld))
    {
        new TestScene().Start(testWorld, TestScene.Name);
        host.Script.MovePhoneTo(DeskItemKind.Print, 0, "HarbourPoster");
        var logged = testWorld.Log.Lines.Count;
        AwaitPlacement(host, "the test cube", () => host.Script.FindLogLine("test scene: tracking HarbourPoster", logged) >= 0 ? true : null);
        rows.Add(Measure(host, "DesktopTestScene, cube on HarbourPoster", "5-test-scene"));

        // What each placed object costs: the test cube hidden, then 10, 100 and 1,000 small cubes standing on the print
        // in a grid, all one mesh and one material as repeated content is.
        var print = testWorld.Find("TestCube")!;
        var placedOn = print.Parent!;
        var sharedMesh = print.GetComponent<MeshRenderer>()!.mesh;
        var sharedMaterial = print.GetComponent<MeshRenderer>()!.Material!;
        print.SetActive(false);
        var placed = new List<SceneObject>();
        foreach (var count in (int[])[0, 10, 100, 1000])
        {
            var across = (int)MathF.Ceiling(MathF.Sqrt(count));
            var side = 0.9f / Math.Max(1, across);
            while (placed.Count < count)
            {
                var i = placed.Count;
                var cube = testWorld.CreateObject("BenchCube", placedOn);
                cube.Transform.LocalScale = new Vector3(side * 0.6f);
                cube.Transform.LocalPosition = new Vector3(-0.45f + side * (i % across + 0.5f), side * 0.3f, -0.45f + side * (i / across + 0.5f));
                var renderer = cube.AddComponent<MeshRenderer>();
                renderer.mesh = sharedMesh;
                renderer.SetMaterials([sharedMaterial]);
                placed.Add(cube);
            }

            // Laid out again for this count, so each row's grid fills the print.
            for (var i = 0; i < placed.Count; i++)
            {
                placed[i].Transform.LocalScale = new Vector3(side * 0.6f);
                placed[i].Transform.LocalPosition = new Vector3(-0.45f + side * (i % across + 0.5f), side * 0.3f, -0.45f + side * (i / across + 0.5f));
            }

            rows.Add(Measure(host, string.Create(CultureInfo.InvariantCulture, $"DesktopTestScene, {count:N0} cubes on HarbourPoster"), $"6-objects-{count}"));
        }
    }
}
catch (Exception e) when (e is InvalidOperationException or ScriptException)
{
    Console.Error.WriteLine($"bench: {e.Message}");
    return 1;
}
finally
{
    await content.DisposeAsync();
    home.Delete(recursive: true);
}

var baseline = rows[0].Fps;
var interleavedBaseline = rows[0].Interleaved;
var deskBaseline = rows[1].Fps;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"desktop window 1280x800, {frames} frames a row, uncapped, sound off"));
foreach (var (what, fps, bytes, interleaved) in rows)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {what,-58} {fps,7:0.0} fps   ratio {fps / baseline:0.00}   to the desk {fps / deskBaseline:0.00}   {bytes,8:0} B allocated a frame   interleaved ratio {interleaved / interleavedBaseline:0.00}"));
}

return 0;

// Scans the two demo prints with content in turn, each placed and then reset as the reset prompt does, and prints the
// process's memory after a full collection, the managed heap and what the GPU holds.
void Soak(int count)
{
    var world = NewWorld();
    using var setup = ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo);
    using var host = OpenHost(world);
    new AppScenes().Start(world, AppScenes.Scanning);
    var events = new MemoryAnalyticsSink();
    world.Analytics.AddSink(events);
    host.Desk.RoundTrip = 0.05f;
    var clock = Stopwatch.StartNew();
    Console.WriteLine("scans  resident MB  managed MB  GPU textures  GPU meshes  seconds");
    for (var i = 1; i <= count; i++)
    {
        events.Clear();
        var print = i % 2 == 1 ? "HarbourPoster" : "SolarSystemPoster";
        host.Script.MovePhoneTo(DeskItemKind.Print, 0, print);
        AwaitPlacement(host, print, () => Outcome(events, "LOAD_IMAGE_CONTENT", "ITScene", print));
        for (var f = 0; f < 5; f++)
        {
            host.Frame();
        }

        world.FindObjectOfType<CloudHandler>()!.ResetScanning();
        host.Script.LiftPhone();
        for (var f = 0; f < 5; f++)
        {
            host.Frame();
        }

        if (i is 1 or 10 or 50 or 100 || i % 250 == 0 || i == count)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            var (textures, meshes) = host.GpuResources;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,5}  {self.WorkingSet64 / 1048576.0,11:0.0}  {GC.GetTotalMemory(false) / 1048576.0,10:0.0}  {textures,12}  {meshes,10}  {clock.Elapsed.TotalSeconds,7:0}"));
        }
    }
}

// The worst frame while large content appears (its texture and mesh uploaded, first drawn) against the frames of the
// same window before it, in the same round: each round times 30 frames of the test scene, then makes the content and
// times the 30 frames after it, then destroys it. For each round's worst frame it says what the frame was doing: whether
// the texture was still going up, the main thread's time on a CPU and waiting for one, the renderer's threads' wait for
// a CPU (from the kernel's scheduler counters), and the collector's pauses.
void Appear(int count)
{
    var world = NewWorld();
    using var host = OpenHost(world);
    if (warmUp)
    {
        // The warm-up's frames, timed, in the empty window as while a menu shows: what drawing each kind of part once
        // costs the frames before any content.
        // The first frame opens the window.
        var warming = new List<double>();
        do
        {
            var started = Stopwatch.GetTimestamp();
            host.Frame();
            warming.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        while (host.WarmingUp && warming.Count < 2000);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window opened in {warming[0]:0} ms; warm-up after it in the empty window: {warming.Count - 1} frames, {warming.Sum() - warming[0]:0} ms in all, median {warming.Skip(1).Order().ElementAtOrDefault((warming.Count - 1) / 2):0.0} ms, worst {warming.Skip(1).DefaultIfEmpty().Max():0.0} ms{(host.WarmingUp ? ", NOT done" : "")}"));
    }
    else
    {
        Console.WriteLine("no warm-up");
    }

    new TestScene().Start(world, TestScene.Name);
    host.Script.MovePhoneTo(DeskItemKind.Print, 0, "HarbourPoster");
    var logged = world.Log.Lines.Count;
    AwaitPlacement(host, "the test cube", () => host.Script.FindLogLine("test scene: tracking HarbourPoster", logged) >= 0 ? true : null);
    if (warmUp)
    {
        // The scene's own lights call for their lit programs.
        var frames = 0;
        while (host.WarmingUp && frames < 2000)
        {
            host.Frame();
            frames++;
        }

        Console.WriteLine($"warm-up for the scene's lights: {frames} more frames");
    }

    var target = world.Find("TestCube")!.Parent!;
    const int side = 2048;
    var pixels = new byte[side * side * 4];
    new Random(1).NextBytes(pixels);
    var chain = TextureDecoder.MipChain(pixels, side, side);
    using var sched = new SchedulerCounters();
    var before = new FrameRecord[30];
    var after = new FrameRecord[30];
    var over = new List<string>();
    Console.WriteLine("round  before: median, worst ms  appearing: worst ms (frame)  drawn  placed, median ms  worst / median before");
    for (var round = 1; round <= count; round++)
    {
        TimeFrames(host, sched, before);
        var beforeMedian = Median(before);
        var beforeWorst = before.Max(f => f.Ms);
        // Made as the bundle reader makes them: decoded pixels with their levels, a mesh straight from the import.
        var texture = new Texture(1, 1);
        texture.Reinitialize(side, side, (byte[])pixels.Clone());
        texture.SetDecoded(texture.Pixels!, (byte[])chain.Clone());
        var photo = world.CreateObject("AppearingPhoto", target);
        photo.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        var renderer = photo.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Sphere(48, 32);
        renderer.SetMaterials([new Material("Photo", Color.White, texture)]);
        var textures = host.GpuResources.Textures;
        TimeFrames(host, sched, after);
        var worstAt = 0;
        for (var i = 1; i < after.Length; i++)
        {
            worstAt = after[i].Ms > after[worstAt].Ms ? i : worstAt;
        }

        var worst = after[worstAt];
        var drawnAfter = host.GpuResources.Textures > textures ? "yes" : "NOT drawn";
        var median = Median(after[15..]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{round,5}  {beforeMedian,14:0.00} {beforeWorst,6:0.00}  {worst.Ms,18:0.00} ({worstAt,2})  {drawnAfter,5}  {median,17:0.00}  {worst.Ms / beforeMedian,8:0.0}"));
        var uploadEnd = Array.FindIndex(after, f => !f.Uploading);
        var what = string.Create(CultureInfo.InvariantCulture,
            $"frame {worstAt} ({(worst.Uploading ? "uploading" : uploadEnd >= 0 ? $"{worstAt - uploadEnd} after the upload ended" : "?")}): main thread on a CPU {worst.CpuMs:0.0} ms, waiting for one {worst.QueuedMs:0.0} ms; renderer threads waiting for a CPU {worst.RendererQueuedMs:0.0} ms in all; collections {worst.Collections} ({worst.PauseMs:0.0} ms)");
        Console.WriteLine("         worst " + what);
        if (worst.Ms > 25)
        {
            over.Add(string.Create(CultureInfo.InvariantCulture, $"round {round}: {worst.Ms:0.0} ms at {what}; worst frame before it {beforeWorst:0.0} ms"));
        }

        world.Destroy(photo);
        TimeFrames(host, sched, after);
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rounds over 25 ms: {over.Count} of {count}"));
    foreach (var line in over)
    {
        Console.WriteLine("  " + line);
    }
}

static void TimeFrames(DesktopHost host, SchedulerCounters sched, FrameRecord[] frames)
{
    for (var i = 0; i < frames.Length; i++)
    {
        var (cpu, queued) = sched.MainThread();
        var rendererQueued = sched.RendererQueued();
        var pause = GC.GetTotalPauseDuration();
        var collections = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        host.Frame();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var (cpu2, queued2) = sched.MainThread();
        frames[i] = new FrameRecord(ms, (cpu2 - cpu) / 1e6, (queued2 - queued) / 1e6, (sched.RendererQueued() - rendererQueued) / 1e6,
            GC.CollectionCount(0) - collections, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, host.TexturesWaiting > 0);
    }
}

static double Median(FrameRecord[] frames)
{
    var sorted = frames.Select(f => f.Ms).Order().ToArray();
    return sorted[sorted.Length / 2];
}

World NewWorld()
{
    var world = new World(new FixedStepClock(1f / 60))
    {
        Paths = new AppPaths(Path.Combine(home.FullName, "config"), Path.Combine(home.FullName, "data")),
    };
    world.Log.AddSink(new MemoryLogSink());
    return world;
}

DesktopHost OpenHost(World world)
{
    var database = ViewerRun.FetchDatabase(http, content.BaseUrl, world.Log)
        ?? throw new InvalidOperationException($"no target database at {content.BaseUrl}");
    return new DesktopHost(world, new HostSettings { TargetFps = 0, Sound = false, WarmUp = warmUp }, database,
        picture => ViewerRun.FetchPicture(http, content.BaseUrl, picture));
}

(string What, double Fps, double Bytes, double Interleaved) Measure(DesktopHost host, string what, string shot)
{
    for (var i = 0; i < settleFrames; i++)
    {
        host.Frame();
    }

    // What the main thread allocates: the frame loop, tracking, the engine and drawing (web threads excluded).
    var allocated = GC.GetAllocatedBytesForCurrentThread();
    var renders = host.Backdrop?.Renders ?? 0;
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        host.Frame();
    }

    var fps = frames / clock.Elapsed.TotalSeconds;
    var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;

    Console.WriteLine($"  ({what}: the desk rendered {(host.Backdrop?.Renders ?? 0) - renders} times in {frames} frames)");
    if (shots is not null)
    {
        // One more frame, outside the timing, since writing the PNG is not drawing.
        host.Script.RequestScreenshot(Path.Combine(shots, shot + ".png"));
        host.Frame();
        host.Script.CheckScreenshot();
    }

    // The same number of frames again in turns with a blank frame (what the empty world shows), blocks of 15, so both
    // see the same load. The row's time against the blank's, over the empty world's against the blank's, is the row's
    // ratio to the empty window with the load's drift taken out: the interleaved ratio. After the screenshot, which so
    // shows the frame it always did.
    double rowTime = 0, blankTime = 0;
    for (var done = 0; done < frames; done += InterleaveBlock)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < InterleaveBlock; i++)
        {
            host.Frame();
        }

        rowTime += Stopwatch.GetElapsedTime(start).TotalSeconds;
        start = Stopwatch.GetTimestamp();
        for (var i = 0; i < InterleaveBlock; i++)
        {
            host.BlankFrame();
        }

        blankTime += Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    return (what, fps, bytes, blankTime / rowTime);
}

// Runs frames until placed() says true (placed) or false (failed), or the time is up.
void AwaitPlacement(DesktopHost host, string what, Func<bool?> placed)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < placementTimeout)
    {
        host.Frame();
        switch (placed())
        {
            case true:
                return;
            case false:
                throw new InvalidOperationException($"the content of {what} failed to load:{Environment.NewLine}{Tail(host.World.Log)}");
        }
    }

    throw new InvalidOperationException($"the content of {what} was not placed within {placementTimeout.TotalSeconds:0} s:{Environment.NewLine}{Tail(host.World.Log)}");
}

static bool? Outcome(MemoryAnalyticsSink events, string prefix, string parameter, string name)
{
    foreach (var e in events.Events)
    {
        if (e.Name == prefix + "_SUCCESS" && e.Parameters.GetValueOrDefault(parameter + "Load") == name)
        {
            return true;
        }

        if (e.Name == prefix + "_FAILED" && e.Parameters.GetValueOrDefault(parameter + "Fail") == name)
        {
            return false;
        }
    }

    return null;
}

static string Tail(Log log) => string.Join(Environment.NewLine, log.Lines.TakeLast(20).Select(l => "  " + l.Formatted));
