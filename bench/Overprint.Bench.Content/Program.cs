using System.Diagnostics;
using Overprint.Bench.Content;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Models;
using Overprint.Content.Serving;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;

// Download-and-instantiate of a 5 MB bundle from the loopback content server through the engine's
// bundle request (download, checks, templates) and into the scene with every asset made, against a
// plain HttpClient download of the same bytes on the same client; both in this run, the ratio is the figure.
// The load ends when the content is drawable: every image decoded, every mesh made, the next frame reached.
// "--bundle 1.5" or "--bundle 37" take a smaller or a larger bundle than the 3 MB one, each named for the MB it is built
// at ("--mb 1|5|50", their old names, still take them, with a note); "--png" keeps its photo a PNG, as bundles were built before
// textures became texture files; "--mbit N" lets both downloads arrive at N Mbit/s, as over a real link, with 20 runs.
// "--meshopt" compresses the bundle's model with gltfpack (EXT_meshopt_compression), the route that needs no inflating
// where the writer stores it. "--models" times loading the bench's model alone: deflated as bundles store it, against meshopt-compressed and stored.
if (args.Contains("--models"))
{
    ModelLoads.Run();
    return 0;
}

var mbit = Number("--mbit", 0);
var Warmup = mbit > 0 ? 3 : 10;
var Runs = mbit > 0 ? 20 : 60;

string size;
try
{
    size = BundleSize();
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"bench: {e.Message}");
    return 2;
}

var site = Directory.CreateTempSubdirectory("overprint-bench-").FullName;
try
{
    var side = BenchBundle.Shape(size).PhotoSide;
    var png = args.Contains("--png");
    var meshopt = args.Contains("--meshopt");
    var bytes = BenchBundle.Build(size, convertTextures: !png, meshopt);
    var path = ContentPaths.Bundle(TargetKind.ImageTarget, "Overprint", "1", "Android", false, BenchBundle.Name);
    var file = ContentPaths.ToFile(site, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);

    await using var server = await ContentServer.StartAsync(site);
    using var client = mbit > 0 ? new HttpClient(new PacedHandler(mbit)) : new HttpClient();
    var url = server.BaseUrl + path;

    var test = new TestWorld();
    BundleReader.Register(test.World);
    test.World.Web.UseClient(client);
    var target = test.CreateObject("ImageTarget");

    async Task Baseline() => await client.GetByteArrayAsync(url);

    Task Load()
    {
        var request = test.World.Web.GetBundle(url);
        test.StepUntilDone(request, TimeSpan.FromSeconds(30));
        var bundle = request.Bundle ?? throw new InvalidOperationException(request.Error);
        var root = test.World.Instantiate(bundle.LoadTemplate(BenchBundle.Name)!, target, bundle.Assets);
        bundle.Unload(false);
        var model = root.FindChild("Model")!.GetComponent<MeshRenderer>()!;
        if (model.mesh!.Vertices.Length == 0 || model.materials[1].Texture is not { } photo || photo.Width != side || !Drawable(photo) || photo.MipLevels == 1
            || model.materials[0].Texture is not { } embedded || !Drawable(embedded))
        {
            throw new InvalidOperationException("the bundle did not instantiate with its assets drawable");
        }

        // The frame that would first draw it.
        test.Step();

        test.World.Destroy(root);
        test.Step();
        return Task.CompletedTask;
    }

    if (args.Contains("--steps"))
    {
        await Steps();
        return 0;
    }

    var baseline = new List<double>();
    var load = new List<double>();
    for (var i = 0; i < Warmup + Runs; i++)
    {
        // Interleaved, so that drift in the machine's speed falls on both alike.
        var a = await Time(Baseline);
        var b = await Time(Load);
        if (i >= Warmup)
        {
            baseline.Add(a);
            load.Add(b);
        }
    }

    // Each step alone, interleaved the same way: where the time of a load goes.
    async Task Steps()
    {
        var reader = new BundleReader(test.World.Templates, test.World);
        var modelBytes = BundleArchive.Read(BenchBundle.Name, bytes).Assets["models/rock.glb"];
        var photoBytes = BundleArchive.Read(BenchBundle.Name, bytes).Assets["textures/photo.png"];
        var photoPixels = png ? StbImageSharp.ImageResult.FromMemory(photoBytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data : [];
        var steps = new List<(string Name, Func<Task> Run)>
        {
            ("HttpClient download", Baseline),
            ("engine transfer (WebRequest)", () =>
            {
                var request = test.World.Web.Get(url);
                test.StepUntilDone(request, TimeSpan.FromSeconds(30));
                return request.Bytes!.Length == bytes.Length ? Task.CompletedTask : throw new InvalidOperationException(request.Error);
            }),
            ("zip checks and inflating", () => { _ = BundleArchive.Read(BenchBundle.Name, bytes); return Task.CompletedTask; }),
            ("model import", () => { _ = GltfImporter.Import(modelBytes, "rock.glb"); return Task.CompletedTask; }),
        };
        if (png)
        {
            steps.Add(("photo decode", () => { _ = StbImageSharp.ImageResult.FromMemory(photoBytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha); return Task.CompletedTask; }));
            steps.Add(("photo's smaller levels", () => { _ = TextureDecoder.MipChain(photoPixels, side, side); return Task.CompletedTask; }));
        }
        else
        {
            steps.Add(("photo's texture file read", () => { _ = GpuTextureFile.Read(photoBytes.Span, "photo"); return Task.CompletedTask; }));
        }

        steps.Add(("whole read of the bytes", () => { reader.Read(bytes, url).Unload(false); return Task.CompletedTask; }));
        steps.Add(("download and instantiate", Load));
        var times = steps.Select(_ => new List<double>()).ToArray();
        for (var i = 0; i < Warmup + Runs; i++)
        {
            for (var s = 0; s < steps.Count; s++)
            {
                var t = await Time(steps[s].Run);
                if (i >= Warmup)
                {
                    times[s].Add(t);
                }
            }
        }

        for (var s = 0; s < steps.Count; s++)
        {
            Console.WriteLine($"{steps[s].Name,-30} median {Median(times[s]):0.00} ms, min {times[s].Min():0.00} ms");
        }
    }

    var mb = bytes.Length / (1024.0 * 1024.0);
    var baseMedian = Median(baseline);
    var loadMedian = Median(load);
    Console.WriteLine($"bundle: {mb:0.00} MB ({(png ? "PNG photo" : "texture files")}{(meshopt ? ", meshopt model" : "")}), {Runs} runs after {Warmup} warm-up, {Environment.ProcessorCount} cores{(mbit > 0 ? $", at {mbit} Mbit/s" : ", loopback")}");
    Console.WriteLine($"HttpClient download:       median {baseMedian:0.00} ms");
    Console.WriteLine($"download and instantiate:  median {loadMedian:0.00} ms");
    Console.WriteLine($"ratio: {loadMedian / baseMedian:0.00}");
    // Over loopback the download is a few milliseconds, so there the aim is a time beyond it rather than a ratio.
    Console.WriteLine($"beyond the download: {loadMedian - baseMedian:0.00} ms");
    return 0;
}
finally
{
    Directory.Delete(site, recursive: true);
}

// The bundle asked for: "--bundle" with its size in MB, or the old "--mb" names, which were not the sizes built.
string BundleSize()
{
    if (Text("--bundle") is { } size)
    {
        BenchBundle.Shape(size);
        return size;
    }

    if (Text("--mb") is not { } old)
    {
        return "3";
    }

    var named = old switch
    {
        "1" => "1.5",
        "5" => "3",
        "50" => "37",
        _ => throw new ArgumentException($"--mb {old}: no such bundle; use --bundle {string.Join("|", BenchBundle.Sizes)} (its size in MB)"),
    };
    Console.Error.WriteLine($"--mb {old} is the {named} MB bundle: --bundle {named} names it");
    return named;
}

string? Text(string option) => Array.IndexOf(args, option) is var at and >= 0 ? at + 1 < args.Length ? args[at + 1]
    : throw new ArgumentException($"{option} needs a value") : null;

// The number after an option, or the default when the option is not given.
double Number(string option, double fallback) =>
    Array.IndexOf(args, option) is var at and >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;

// Ready to upload as it is: blocks, or pixels with their levels.
static bool Drawable(Texture texture) => texture.Blocks is not null || texture.Pixels is not null;

static async Task<double> Time(Func<Task> action)
{
    var watch = Stopwatch.StartNew();
    await action();
    return watch.Elapsed.TotalMilliseconds;
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}
