using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;

// Print recognition on the seeded corpus of the demo prints: recognition rate by size and tilt, false
// recognitions on frames without a print, corner error against the truth, the round trip of one frame to the
// embedded server's recognition endpoint against a GET of a small file from the same server, and the query
// time of an index of 1,000 generated prints against one of 10. Arguments: CONTENT [PER-CELL] [EMPTIES] [SEED].
var content = args.Length > 0 ? args[0] : "content";
var perCell = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
var empties = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
var seedBase = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(content, "targets.json")));
var index = FeatureIndex.FromDatabase(database, content);
var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)).ToArray();
var corpus = new PrintCorpus(pictures, camera);
using var recognizer = new PrintRecognizer(index);

var sizes = new[] { (0.2, 0.3), (0.3, 0.5), (0.5, 0.7), (0.7, 0.9) };
var tilts = new[] { (0.0, 20.0), (20.0, 40.0), (40.0, 60.0) };
var errors = new List<double>();
var wrong = 0;
Console.WriteLine($"| view fraction | {string.Join(" | ", tilts.Select(t => $"tilt {t.Item1:0}-{t.Item2:0} deg"))} |");
Console.WriteLine($"|---|{string.Join("", tilts.Select(_ => "---|"))}");
var seed = seedBase;
foreach (var size in sizes)
{
    var row = new List<string>();
    foreach (var tilt in tilts)
    {
        var found = 0;
        for (var i = 0; i < perCell; i++)
        {
            using var frame = corpus.Generate(seed++, new CorpusOptions { ViewFraction = size, TiltDegrees = tilt });
            var match = recognizer.Recognize(frame.Image);
            var truth = frame.Print!;
            if (match is null)
            {
                continue;
            }

            if (match.Target.Name != index.Targets[truth.PrintIndex].Name)
            {
                wrong++;
                continue;
            }

            found++;
            errors.Add(Enumerable.Range(0, 4).Average(k => Vector2.Distance(match.Corners[k], truth.Corners[k])));
        }

        row.Add($"{100.0 * found / perCell:0}%");
    }

    Console.WriteLine($"| {size.Item1:0.0}-{size.Item2:0.0} | {string.Join(" | ", row)} |");
}

var falseFinds = 0;
for (var i = 0; i < empties; i++)
{
    using var frame = corpus.GenerateEmpty(2_000_000 + seedBase + i, new CorpusOptions());
    falseFinds += recognizer.Recognize(frame.Image) is null ? 0 : 1;
}

var sorted = errors.Order().ToArray();
Console.WriteLine($"wrong prints: {wrong}");
Console.WriteLine($"false recognitions: {falseFinds} in {empties} frames without a print");
Console.WriteLine($"mean corner error: {errors.Average():0.00} px over {errors.Count} finds (median {sorted[sorted.Length / 2]:0.00} px, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:0.00} px)");

// Round trip over loopback to the embedded server.
var site = Directory.CreateTempSubdirectory("overprint-bench-recognition-").FullName;
try
{
    var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, index.ToBytes());
    File.WriteAllBytes(Path.Combine(site, "small"), new byte[1000]);
    await using var server = await ContentServer.StartAsync(site);
    using var http = new HttpClient();
    using var sample = corpus.Generate(seedBase + 99, new CorpusOptions { ViewFraction = (0.5, 0.7), TiltDegrees = (0, 30) });
    Cv2.ImEncode(".jpg", sample.Image, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
    async Task<double> Time(Func<Task> call, int n)
    {
        await call();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            await call();
        }

        return watch.Elapsed.TotalMilliseconds / n;
    }

    var post = await Time(async () =>
    {
        using var body = new ByteArrayContent(jpeg);
        using var r = await http.PostAsync(server.BaseUrl + RecognitionService.Path, body);
        await r.Content.ReadAsStringAsync();
    }, 100);
    var local = await Time(() => Task.Run(() => recognizer.Recognize(sample.Image)), 100);
    var get = await Time(async () => await http.GetByteArrayAsync(server.BaseUrl + "/small"), 100);
    Console.WriteLine($"round trip: {post:0.0} ms per {jpeg.Length / 1024} KiB frame; baseline GET of 1 KB {get:0.00} ms; ratio {post / get:0}; recognition alone {local:0.0} ms");
}
finally
{
    Directory.Delete(site, recursive: true);
}

// Index query time against its size: generated prints of random blocks and text.
double Query(int targets)
{
    var random = new Random(seedBase + targets);
    var made = new List<IndexedTarget>();
    for (var t = 0; t < targets; t++)
    {
        using var picture = new Mat(424, 300, MatType.CV_8UC3, Scalar.All(random.Next(120, 240)));
        for (var s = 0; s < 60; s++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            if (s % 3 == 0)
            {
                Cv2.PutText(picture, ((char)random.Next('A', 'Z' + 1)).ToString(), new Point(random.Next(300), random.Next(424)), HersheyFonts.HersheySimplex, 1 + (random.NextDouble() * 2), colour, 2);
            }
            else
            {
                Cv2.Rectangle(picture, new Rect(random.Next(280), random.Next(400), random.Next(8, 60), random.Next(8, 60)), colour, -1);
            }
        }

        made.Add(FeatureIndex.Describe("generated" + t, "", 10, picture));
    }

    using var r = new PrintRecognizer(new FeatureIndex(made));
    using var frame = corpus.Generate(seedBase + 7, new CorpusOptions { ViewFraction = (0.5, 0.7) });
    r.Recognize(frame.Image);
    var watch = Stopwatch.StartNew();
    const int runs = 5;
    for (var i = 0; i < runs; i++)
    {
        r.Recognize(frame.Image);
    }

    return watch.Elapsed.TotalMilliseconds / runs;
}

var ten = Query(10);
var thousand = Query(1000);
Console.WriteLine($"query time: {thousand:0} ms with 1,000 prints, {ten:0.0} ms with 10; ratio {thousand / ten:0}");
