/*
 * Prints recognition measurements for the parts named in the fifth argument, one part after
 * another in a single process. The photo and trackability parts are objects that run themselves.
 * The other parts share the objects set up after them: a camera, an index described from the demo
 * pictures, a corpus that renders those pictures into frames with known truth, and a recognizer
 * over that index. The set-up runs whichever parts are chosen, so the content folder must hold
 * targets.json and its pictures. Frames are asked for by seed, which ties a run's figures to its
 * arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;

// Print recognition on the seeded corpus of the demo prints: recognition rate by size and tilt, false
// recognitions on frames without a print, corner error against the truth, the round trip of one frame (encoded
// as the viewer's client encodes it) to the embedded server's recognition endpoint against a GET of a small file
// from the same server, with where its time goes, and an index of 1,000 prints (the demo prints and generated
// ones) against one of 10: query time and recognition rate; and recognition on real photographs beside SIFT and
// ORB (PhotoBench). Arguments: CONTENT [PER-CELL] [EMPTIES] [SEED] [PARTS] [EXTRA-TARGETS], PARTS a comma list of
// corpus, trip, scale, photos, trackability (default the first three), EXTRA-TARGETS the photo part's added index
// targets. The trackability part (TrackabilityBench) takes PER-CELL as frames a print and SEED and SEED + 500000
// as its two sets of seeds.
var content = args.Length > 0 ? args[0] : "content";
var perCell = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
var empties = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;
var seedBase = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0;
// Names are compared exactly and not trimmed: "corpus,trip" runs two parts, while a blank after
// the comma would make " trip", which matches no part. Unknown names run nothing.
var parts = args.Length > 4 ? args[4].Split(',') : ["corpus", "trip", "scale"];
if (parts.Contains("photos"))
{
    new Overprint.Bench.Recognition.PhotoBench(perCell, empties, seedBase, args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : 0).Run();
}

if (parts.Contains("trackability"))
{
    new Overprint.Bench.Recognition.TrackabilityBench(content, perCell, seedBase, seedBase + 500_000).Run();
}

var camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);
var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(content, "targets.json")));
var index = FeatureIndex.FromDatabase(database, content);
// The pictures keep the order of ImageTargets, because a frame's PrintIndex, a position in this
// array, is later used to look up the print in index.Targets.
var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)).ToArray();
var corpus = new PrintCorpus(pictures, camera);
using var recognizer = new PrintRecognizer(index);

if (parts.Contains("corpus"))
{
    var sizes = new[] { (0.1, 0.2), (0.2, 0.3), (0.3, 0.5), (0.5, 0.7), (0.7, 0.9) };
    var tilts = new[] { (0.0, 20.0), (20.0, 40.0), (40.0, 60.0) };
    var errors = new List<double>();
    var wrong = 0;
    Console.WriteLine($"| view fraction | {string.Join(" | ", tilts.Select(t => $"tilt {t.Item1:0}-{t.Item2:0} deg"))} |");
    Console.WriteLine($"|---|{string.Join("", tilts.Select(_ => "---|"))}");
    // The seed runs on through the cells and is not reset, so no two cells share a frame. With 30
    // frames in each of the 15 cells the seeds are seedBase to seedBase + 449.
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
                // A miss adds no corner error; it lowers the cell's rate because the divisor below
                // is perCell, not the number of answers. 27 finds of 30 print as 90%.
                if (match is null)
                {
                    continue;
                }

                // A wrong print is counted apart and also lowers the rate, and its corners are
                // left out of the error, as they belong to another picture.
                if (match.Target.Name != index.Targets[truth.PrintIndex].Name)
                {
                    wrong++;
                    continue;
                }

                found++;
                // One figure a frame: the mean distance in pixels over the four corners. Corner k
                // of the match is paired with corner k of the truth, so both must list the corners
                // in the same order.
                errors.Add(Enumerable.Range(0, 4).Average(k => Vector2.Distance(match.Corners[k], truth.Corners[k])));
            }

            row.Add($"{100.0 * found / perCell:0}%");
        }

        Console.WriteLine($"| {size.Item1:0.0}-{size.Item2:0.0} | {string.Join(" | ", row)} |");
    }

    var falseFinds = 0;
    for (var i = 0; i < empties; i++)
    {
        // The offset of 2,000,000 keeps these seeds clear of the ones used up by the cells above.
        using var frame = corpus.GenerateEmpty(2_000_000 + seedBase + i, new CorpusOptions());
        falseFinds += recognizer.Recognize(frame.Image) is null ? 0 : 1;
    }

    // Percentiles are read by position in the sorted errors: of 400 finds the median is entry 200,
    // the 95th percentile entry 380 and the worst the last one.
    var sorted = errors.Order().ToArray();
    Console.WriteLine($"wrong prints: {wrong}");
    Console.WriteLine($"false recognitions: {falseFinds} in {empties} frames without a print");
    Console.WriteLine($"mean corner error: {errors.Average():0.00} px over {errors.Count} finds (median {sorted[sorted.Length / 2]:0.00} px, 95th percentile {sorted[(int)(sorted.Length * 0.95)]:0.00} px, worst {sorted[^1]:0.00} px)");
}

if (parts.Contains("trip"))
{
    // Round trip over loopback to the embedded server, the frame encoded as the viewer sends it.
    var site = Directory.CreateTempSubdirectory("overprint-bench-recognition-").FullName;
    try
    {
        var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The server is given nothing but the site folder, so the index has to be in place as a
        // file before it starts.
        File.WriteAllBytes(file, index.ToBytes());
        File.WriteAllBytes(Path.Combine(site, "small"), new byte[1000]);
        await using var server = await ContentServer.StartAsync(site);
        using var http = new HttpClient();
        using var sample = corpus.Generate(seedBase + 99, new CorpusOptions { ViewFraction = (0.5, 0.7), TiltDegrees = (0, 30) });
        using var empty = corpus.GenerateEmpty(seedBase + 98, new CorpusOptions());
        const int n = 100;
        // Mean milliseconds of one call, the calls made one after another. The first 20 are not
        // timed, which keeps JIT compilation and the opening of the connection out of the mean.
        async Task<double> Time(Func<Task> call)
        {
            for (var i = 0; i < 20; i++)
            {
                await call();
            }

            var watch = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                await call();
            }

            return watch.Elapsed.TotalMilliseconds / n;
        }

        // Returns a delegate that Time can repeat. The frame is encoded inside it, so the round
        // trip contains the client's encoding, and the answer is read to its end before the call
        // counts as done.
        Func<Task> Post(Mat image) => async () =>
        {
            using var body = new ByteArrayContent(CloudRecognitionClient.Encode(image));
            using var r = await http.PostAsync(server.BaseUrl + RecognitionService.Path, body);
            await r.Content.ReadAsStringAsync();
        };

        // Encoded once outside the timing, so that the decode and recognition measurements below
        // start from the same bytes the server receives.
        var jpeg = CloudRecognitionClient.Encode(sample.Image);
        var post = await Time(Post(sample.Image));
        var postEmpty = await Time(Post(empty.Image));
        var encode = await Time(() => Task.FromResult(CloudRecognitionClient.Encode(sample.Image)));
        var decode = await Time(() => { using var m = Cv2.ImDecode(jpeg, ImreadModes.Grayscale); return Task.CompletedTask; });
        var profile = new RecognitionProfile();
        using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
        var local = await Time(() => Task.Run(() => recognizer.Recognize(decoded)));
        // A loop of its own fills the profile: the stage times add up over n calls and are divided
        // by n when printed. Passing the profile to the timed calls would also count Time's 20
        // warm-up calls.
        for (var i = 0; i < n; i++)
        {
            recognizer.Recognize(decoded, profile);
        }

        var get = await Time(async () => await http.GetByteArrayAsync(server.BaseUrl + "/small"));
        Console.WriteLine($"round trip: {post:0.0} ms per {jpeg.Length / 1024} KiB frame with a print, {postEmpty:0.0} ms without; baseline GET of 1 KB {get:0.00} ms; ratio {post / get:0}");
        // The last figure is what remains of the separately measured means: a round trip of 20 ms
        // with 3 for encoding, 2 for decoding and 12 for recognition leaves 3 ms.
        Console.WriteLine($"  where it goes: client encode {encode:0.0} ms, server decode {decode:0.0} ms, recognition {local:0.0} ms (features {profile.Features / n:0.0}, matching {profile.Matching / n:0.0}, fitting {profile.Fitting / n:0.0}, alignment {profile.Alignment / n:0.0}), HTTP and the rest {post - encode - decode - local:0.0} ms");
    }
    finally
    {
        // The server and the client are declared inside the try block, so they are disposed before
        // the folder they use is deleted.
        Directory.Delete(site, recursive: true);
    }
}

if (parts.Contains("scale"))
{
    // The first ten demo prints alone, then with generated prints (random blocks and letters) to 1,000; the same
    // frames of those ten are queried against both.
    var ten = index.Targets.Take(10).ToArray();
    // One seeded generator draws every colour, place and letter in turn. Adding, removing or
    // reordering a call changes the prints made after it.
    var random = new Random(seedBase + 1000);
    // The ten demo prints keep positions 0 to 9, so a PrintIndex from the corpus of ten is valid
    // in both the small and the large index.
    var made = new List<IndexedTarget>(ten);
    var build = Stopwatch.StartNew();
    for (var t = made.Count; t < 1000; t++)
    {
        using var picture = new Mat(424, 300, MatType.CV_8UC3, Scalar.All(random.Next(120, 240)));
        for (var s = 0; s < 60; s++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            // Every third shape is a letter, which gives 20 letters and 40 filled rectangles a
            // print. The upper bound of Next is exclusive, hence 'Z' + 1. Shapes may reach past
            // the edge, where OpenCV clips them.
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

    var thousandIndex = new FeatureIndex(made);
    // This time covers drawing the pictures as well as describing them and building the index.
    var describeAndHash = build.Elapsed.TotalSeconds;
    var bytes = thousandIndex.ToBytes();
    var read = Stopwatch.StartNew();
    // The index read back replaces the built one, so the queries below also exercise the stored
    // form.
    thousandIndex = FeatureIndex.Read(bytes);
    var readSeconds = read.Elapsed.TotalSeconds;
    var tenCorpus = new PrintCorpus(pictures.Take(10).ToArray(), camera);
    (double Ms, int Found, int Frames) Query(FeatureIndex searched)
    {
        // Each index gets a recognizer of its own, warmed up with 20 unmeasured calls on one frame
        // before the clock is used.
        using var r = new PrintRecognizer(searched);
        using var warm = tenCorpus.Generate(seedBase + 7, new CorpusOptions { ViewFraction = (0.5, 0.7) });
        for (var i = 0; i < 20; i++)
        {
            r.Recognize(warm.Image);
        }

        var frames = 90;
        var found = 0;
        var elapsed = TimeSpan.Zero;
        for (var i = 0; i < frames; i++)
        {
            using var frame = tenCorpus.Generate(seedBase + 3_000_000 + i, new CorpusOptions { ViewFraction = (0.3, 0.9), TiltDegrees = (0, 40) });
            // The watch starts after the frame is rendered, so only recognition adds to the
            // elapsed time.
            var watch = Stopwatch.StartNew();
            var match = r.Recognize(frame.Image);
            elapsed += watch.Elapsed;
            // With no match the left side is null and equals no name, so a miss and a wrong print
            // both add 0.
            found += match?.Target.Name == searched.Targets[frame.Print!.PrintIndex].Name ? 1 : 0;
        }

        return (elapsed.TotalMilliseconds / frames, found, frames);
    }

    var small = Query(new FeatureIndex(ten));
    var large = Query(thousandIndex);
    Console.WriteLine($"query time: {large.Ms:0.0} ms with 1,000 prints, {small.Ms:0.0} ms with 10; ratio {large.Ms / small.Ms:0.0}");
    Console.WriteLine($"  recognised {large.Found} of {large.Frames} frames with 1,000 prints, {small.Found} with 10 (0.3-0.9 of the view, tilt 0-40 deg)");
    Console.WriteLine($"  index of 1,000: {thousandIndex.Tables.RowCount} rows, {bytes.Length / 1_000_000.0:0} MB, {thousandIndex.Tables.TableCount} tables of {thousandIndex.Tables.KeyBits}-bit keys; described and hashed in {describeAndHash:0} s, read back in {readSeconds:0.0} s");
}
