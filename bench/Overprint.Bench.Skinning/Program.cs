/*
 * Builds the content into a temporary directory, serves it over a local ContentServer and loads
 * the same poster into two worlds that differ only in whether MeshColliderUpdater components
 * remain. Both worlds are warmed up, then Fps times whole rounds for throughput and Worst times
 * single frames for the tail. Each world keeps its state from one phase to the next, so the order
 * of the phases is part of the measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Content.Settings;
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Bench.Skinning;

// The puppet demo print with its collider updater re-baking every 0.1 s of game time, against the same scene
// with the updater removed, both headless on the engine's fixed 1/60 s step with the puppet waving in a loop.
// Rounds alternate between the two worlds in one process; then one minute of game time (3,600 frames) with
// the updater, timing every frame, for the worst frame. "--morph" times the per-frame bake of morph targets instead.
if (args.Contains("--morph"))
{
    MorphBake.Run();
    return;
}

// A missing, non-numeric or non-positive first argument falls back to 15, so there is at least one
// round and the medians below have data.
var rounds = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 15;
// 600 frames are 10 s of game time, enough for about 100 collider re-bakes in each round.
const int framesPerRound = 600;
const int minuteFrames = 3600;

var site = Directory.CreateTempSubdirectory("overprint-bench-skinning-");
try
{
    // This world is used only for its template registry, which needs the behaviours' assembly
    // registered before the builder validates against it.
    var validator = new TestWorld().World;
    validator.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
    new BundleBuilder(new TemplateValidator(validator.Templates)).Build(new BuildOptions { SourceDirectory = FindContent(), OutputDirectory = site.FullName });
    await using var server = await ContentServer.StartAsync(site.FullName);
    var url = BundleAddress.Join(server.BaseUrl, BundleAddress.Path(ContentDefaults.Platform, false, BundleAddress.ImageSegment, ContentDefaults.AppName, ContentDefaults.ContentVersion, "PuppetPoster")!);

    var with = Scene(url, keepUpdater: true);
    var without = Scene(url, keepUpdater: false);
    // 20 s of game time run untimed, so first-use costs such as JIT compilation stay mostly out of
    // the figures.
    for (var i = 0; i < 1200; i++)
    {
        with.World.RunFrame();
        without.World.RunFrame();
    }

    var withFps = new List<double>();
    var withoutFps = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        withFps.Add(Fps(with, framesPerRound));
        withoutFps.Add(Fps(without, framesPerRound));
    }

    var (worstWith, p99With) = Worst(with, minuteFrames);
    var (worstWithout, p99Without) = Worst(without, minuteFrames);
    // Pairs rounds that ran back to back, so a slowdown of the whole machine largely cancels out;
    // the median of these ratios need not equal the ratio of the two medians.
    var ratios = withFps.Zip(withoutFps, (a, b) => a / b).ToList();
    Console.WriteLine($"rounds {rounds} x {framesPerRound} frames");
    Console.WriteLine($"without updater: median {Median(withoutFps):F0} fps ({withoutFps.Min():F0} - {withoutFps.Max():F0})");
    Console.WriteLine($"with updater:    median {Median(withFps):F0} fps ({withFps.Min():F0} - {withFps.Max():F0})");
    Console.WriteLine($"ratio with / without: median {Median(ratios):F3} ({ratios.Min():F3} - {ratios.Max():F3})");
    // Converts frames per second to microseconds a frame: 2,000 fps is 500 us.
    Console.WriteLine($"frame time: {1e6 / Median(withoutFps):F1} us without, {1e6 / Median(withFps):F1} us with (the updater adds {(1e6 / Median(withFps)) - (1e6 / Median(withoutFps)):F1} us a frame on average)");
    Console.WriteLine($"one minute ({minuteFrames} frames): worst frame {worstWith:F3} ms with, {worstWithout:F3} ms without; 99th percentile {p99With:F3} ms with, {p99Without:F3} ms without");
}
finally
{
    // The server is declared inside the try block, so it is disposed before its directory is
    // deleted.
    site.Delete(recursive: true);
}

static TestWorld Scene(string url, bool keepUpdater)
{
    var test = new TestWorld();
    test.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
    BundleReader.Register(test.World);
    var target = test.CreateObject("Target");
    target.Transform.LocalScale = new Vector3(10);
    var request = test.World.Web.GetBundle(url);
    test.StepUntilDone(request);
    var bundle = request.Bundle ?? throw new InvalidOperationException(request.Error);
    var root = test.World.Instantiate(bundle.LoadTemplate("PuppetPoster")!, target, bundle.Assets);
    bundle.Unload(false);
    if (!keepUpdater)
    {
        foreach (var updater in root.GetComponentsInChildren<MeshColliderUpdater>())
        {
            test.World.Destroy(updater);
        }
    }

    test.Step();
    var puppet = root.FindChild("Puppet")!.GetComponent<Animation>()!;
    // Looping keeps the puppet moving through all the phases; a clip that ended would leave later
    // frames with a still pose.
    puppet.wrapMode = AnimationWrapMode.Loop;
    puppet.Play("Wave");
    return test;
}

static double Fps(TestWorld test, int frames)
{
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        test.World.RunFrame();
    }

    return frames / clock.Elapsed.TotalSeconds;
}

static (double Worst, double P99) Worst(TestWorld test, int frames)
{
    var times = new double[frames];
    var clock = new Stopwatch();
    for (var i = 0; i < frames; i++)
    {
        clock.Restart();
        test.World.RunFrame();
        times[i] = clock.Elapsed.TotalMilliseconds;
    }

    Array.Sort(times);
    // For 3,600 frames the index is 3564 in ascending order, leaving 35 slower frames above it.
    return (times[^1], times[(int)(frames * 0.99)]);
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    // An even count takes the upper of the two middle values (index 2 of 4) without averaging; an
    // empty list throws.
    return sorted[sorted.Count / 2];
}

static string FindContent()
{
    // Climbs from the binary's directory to the nearest ancestor holding the content, so the
    // working directory does not matter.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "content", "targets.json")))
        {
            return Path.Combine(dir.FullName, "content");
        }
    }

    throw new DirectoryNotFoundException("content/targets.json was not found above " + AppContext.BaseDirectory);
}
