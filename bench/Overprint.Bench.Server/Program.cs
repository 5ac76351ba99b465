/*
 * Measures the content server from outside, over HTTP, with each server in its own process. The
 * same program plays two roles: with "serve" first it is the server, otherwise it is the
 * benchmark, which starts copies of itself through Instance. The parts run one after another,
 * share one scratch folder for sites, logs and configurations, and stop their own servers before
 * they end. The load, scale and index parts also share a demo site and one encoded frame, made
 * once before them. Results go to the console as tables.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Overprint.Bench.Server;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Commands;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;

// The content server under wrk (Debian's), beside nginx (Debian's) in the same run. Parts (a comma list, default
// all): files (an 11 KB picture and a 5 MB bundle at 1/16/64 connections, nginx and `overprint serve` taking
// turns, ratios), load (static files while 100 clients post frames to the recognition service), scale (nginx
// in front of 1, 2 and 4 recognition-only instances), and on request index (an index of --targets N prints, the
// demo prints and crops of other Debian photos, or with --repeat 1 the demo prints repeated under new names: its
// size, and for 1 and then 4 instances over it each one's time to listening and to its first answer, --queries N
// frames' answer times, and its memory, resident, proportional, private and shared). Options: --seconds N (a
// files run), --rounds N, --load-seconds N, --workers N (recognition threads per instance in the scale part),
// --picture-only (the files part without the bundle's rows).
// "serve ..." runs `overprint serve` itself: the benchmark starts its servers that way, each in its own process.
if (args.Length > 0 && args[0] == "serve")
{
    // Has to come before anything else, so that a server process makes no scratch folder and
    // prints no benchmark lines.
    return ServeCommand.Run(args[1..]);
}

// The first argument is the list of parts unless it starts with "--", so "--seconds 5" alone runs
// the three default parts. The index part runs only when named.
var parts = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0].Split(',') : ["files", "load", "scale"];
// The value is the argument after the name. A name that is absent or comes last gives the
// fallback; a value that isn't a whole number throws.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

var seconds = Option("--seconds", 10);
var rounds = Option("--rounds", 3);
var loadSeconds = Option("--load-seconds", 60);
var workersPerInstance = Option("--workers", 2);
// 0 means the flag is not passed on, which leaves the number of recognition threads to the
// server's default.
var loadWorkers = Option("--load-workers", 0);
var pictureOnly = args.Contains("--picture-only");
var scratch = Directory.CreateTempSubdirectory("overprint-bench-server-").FullName;

// nginx's workers run as an unprivileged user when it is started as root: they must be able to read the trees.
if (!OperatingSystem.IsWindows())
{
    // Mode 755: others may read and enter the folder, which the runtime creates for its owner
    // alone.
    File.SetUnixFileMode(scratch, (UnixFileMode)0b111_101_101);
}
// The first field is the one-minute average, read anew at each call, so rows show the load at the
// time they are printed.
string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
Console.WriteLine($"{Environment.ProcessorCount} cores; load average {Load()} at the start");

try
{
    if (parts.Contains("files"))
    {
        await Files();
    }

    if (parts.Contains("load") || parts.Contains("scale") || parts.Contains("index"))
    {
        // Built once for the parts that need it; the files part makes its own site.
        var (site, frame) = DemoSiteAndFrame();
        if (parts.Contains("load"))
        {
            await RecognitionLoad(site, frame);
        }

        if (parts.Contains("scale"))
        {
            await Scale(site, frame);
        }

        if (parts.Contains("index"))
        {
            await LargeIndex(site, frame);
        }
    }
}
finally
{
    // Each part disposes its servers as it returns or throws, so none is still using the folder
    // here.
    Directory.Delete(scratch, recursive: true);
}

Console.WriteLine($"load average {Load()} at the end");
return 0;

async Task Files()
{
    var site = Path.Combine(scratch, "files");
    const string picture = "/TargetDatabase/pictures/Harbour.png";
    const string bundle = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Big/Big";
    // A fixed seed gives the same bytes in every run. Both servers then read the same two files
    // from one folder.
    var random = new Random(1);
    foreach (var (path, size) in new[] { (picture, 11_471), (bundle, 5 * 1024 * 1024) })
    {
        var file = ContentPaths.ToFile(site, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[size];
        random.NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
    }

    var nginxPort = Nginx.FreePort();
    using var nginx = Nginx.Start(Path.Combine(scratch, "nginx-files"), nginxPort, $$"""
            server {
                listen 127.0.0.1:{{nginxPort}};
                root {{site}};
                location / { try_files $uri =404; }
            }
        """);
    // Started after the files are written, on the same site folder nginx serves.
    using var ours = Instance.Start(site, Nginx.FreePort(), Path.Combine(scratch, "files-access.log"));
    Console.WriteLine();
    Console.WriteLine($"wrk, {seconds} s a run, {rounds} rounds taking turns; nginx {nginx.BaseUrl}, overprint serve {ours.BaseUrl}");
    Console.WriteLine("| Case | connections | nginx req/s | overprint serve req/s | ratio | p99 nginx | p99 overprint serve |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var (name, path) in pictureOnly ? [("11 KB picture", picture)] : new[] { ("11 KB picture", picture), ("5 MB bundle", bundle) })
    {
        foreach (var connections in new[] { 1, 16, 64 })
        {
            var n = new List<WrkResult>();
            var o = new List<WrkResult>();
            // Two short runs whose results are dropped, so that neither server's first measured
            // round pays for a cold start.
            await Wrk.RunAsync(ours.BaseUrl + path, connections, 2);
            await Wrk.RunAsync(nginx.BaseUrl + path, connections, 2);
            // The servers alternate within a round, so a slow change in the machine's load falls
            // on both, and round r of one can be compared with round r of the other.
            for (var r = 0; r < rounds; r++)
            {
                n.Add(await Wrk.RunAsync(nginx.BaseUrl + path, connections, seconds));
                o.Add(await Wrk.RunAsync(ours.BaseUrl + path, connections, seconds));
            }

            // One ratio a round, ours over nginx's: 50,000 against 40,000 requests a second gives
            // 1.25. The table shows the spread of these ratios, not the ratio of the two medians.
            // Latencies are divided by 1000 to print milliseconds.
            var ratios = n.Zip(o, (a, b) => b.PerSecond / a.PerSecond).ToList();
            Console.WriteLine($"| {name} | {connections} | {Spread(n.Select(x => x.PerSecond), "0")} | {Spread(o.Select(x => x.PerSecond), "0")} | {Spread(ratios, "0.00")} | {Spread(n.Select(x => x.P99 / 1000.0), "0.00")} ms | {Spread(o.Select(x => x.P99 / 1000.0), "0.00")} ms |");
            // The extra line appears only if a run had failures, since its rates then don't
            // compare like with like.
            if (o.Any(x => x.Errors > 0 || x.Other > 0) || n.Any(x => x.Errors > 0 || x.Other > 0))
            {
                Console.WriteLine($"  errors: nginx {n.Sum(x => x.Errors + x.Other)}, overprint serve {o.Sum(x => x.Errors + x.Other)}");
            }
        }
    }
}

async Task RecognitionLoad(string site, string frame)
{
    const string picture = "/TargetDatabase/pictures/HarbourPoster.png";
    using var server = loadWorkers > 0
        ? Instance.Start(site, Nginx.FreePort(), Path.Combine(scratch, "load-access.log"), "--recognition-workers", loadWorkers.ToString(CultureInfo.InvariantCulture))
        : Instance.Start(site, Nginx.FreePort(), Path.Combine(scratch, "load-access.log"));
    Console.WriteLine();
    Console.WriteLine($"static files while 100 clients post frames for {loadSeconds} s (overprint serve, {(loadWorkers > 0 ? loadWorkers.ToString(CultureInfo.InvariantCulture) : "the default")} recognition workers)");
    await Wrk.RunAsync(server.BaseUrl + picture, 4, 2);
    // The reference for the run under load: the same file, connections and threads, without the
    // posts.
    var quiet = await Wrk.RunAsync(server.BaseUrl + picture, 4, 10, threads: 1);
    Console.WriteLine($"  quiet: static {quiet.PerSecond:0} req/s, p50 {quiet.P50 / 1000.0:0.00} ms, p99 {quiet.P99 / 1000.0:0.00} ms (load {Load()})");
    // Not awaited here, so the posts go on in the background while the static files are measured;
    // the result is collected afterwards.
    var recognising = Wrk.RunAsync(server.BaseUrl + "/recognize", 100, loadSeconds, frame, threads: 4);
    await Task.Delay(TimeSpan.FromSeconds(5));
    // The static run lies inside the posting time: with 60 seconds of posts it starts after 5,
    // lasts 50 and ends about 5 before they do, so it sees neither the ramp up nor the end. It
    // lasts at least 5 seconds.
    var loaded = await Wrk.RunAsync(server.BaseUrl + picture, 4, Math.Max(5, loadSeconds - 10), threads: 1);
    var posts = await recognising;
    Console.WriteLine($"  under load: static {loaded.PerSecond:0} req/s, p50 {loaded.P50 / 1000.0:0.00} ms, p99 {loaded.P99 / 1000.0:0.00} ms, worst {loaded.Max / 1000.0:0.0} ms, {loaded.Errors + loaded.Other} failed");
    Console.WriteLine($"  recognition: {posts.OkPerSecond:0} answers/s, p50 {posts.P50 / 1000.0:0} ms, p99 {posts.P99 / 1000.0:0} ms; {posts.Busy} answered 503 (busy), {posts.Other} other failures, {posts.Errors} socket errors (load {Load()})");
}

async Task Scale(string site, string frame)
{
    // The deployment's own configuration is the one measured, with just its addresses and folder
    // replaced by DeployConfig.
    var template = File.ReadAllText(FindUp("deploy/nginx/overprint.conf"));
    Console.WriteLine();
    Console.WriteLine($"nginx (deploy/nginx/overprint.conf) in front of recognition-only instances of {workersPerInstance} workers each; wrk at twice the workers in connections, {loadSeconds} s a run");
    Console.WriteLine("| instances | recognitions/s | p50 | p99 | 503s | failures | scaling | resident MiB per instance | load |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    // The rate of the first row, against which the others are scaled; the count of 1 must
    // therefore stay first. If one instance gives 20 a second and two give 38, the second row
    // shows 1.90.
    double? one = null;
    foreach (var count in new[] { 1, 2, 4 })
    {
        var instances = new List<Instance>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Added to the list as soon as it runs, so the finally block also stops the
                // earlier instances when a later one fails to start.
                instances.Add(Instance.Start(site, Nginx.FreePort(), Path.Combine(scratch, $"scale-{count}-{i}.log"), "--recognition-only", "--recognition-workers", workersPerInstance.ToString(CultureInfo.InvariantCulture)));
            }

            var port = Nginx.FreePort();
            // Started after the instances, whose ports go into its configuration. It is disposed
            // at the end of the try block, before the instances behind it.
            using var nginx = Nginx.Start(Path.Combine(scratch, $"nginx-scale-{count}"), port, DeployConfig(template, site, port, instances.Select(x => x.Port)));
            // The load grows with the workers: four instances of two workers get 16 connections. A
            // fixed number would leave the larger set-ups short of work and hide their scaling.
            var connections = 2 * count * workersPerInstance;
            await Wrk.RunAsync(nginx.BaseUrl + "/recognize", connections, 3, frame);
            var r = await Wrk.RunAsync(nginx.BaseUrl + "/recognize", connections, loadSeconds, frame);
            one ??= r.OkPerSecond;
            Console.WriteLine($"| {count} | {r.OkPerSecond:0.0} | {r.P50 / 1000.0:0} ms | {r.P99 / 1000.0:0} ms | {r.Busy} | {r.Other + r.Errors} | {r.OkPerSecond / one:0.00} | {instances.Average(x => x.ResidentMiB()):0} | {Load()} |");
        }
        finally
        {
            instances.ForEach(x => x.Dispose());
        }
    }
}

async Task LargeIndex(string demo, string frame)
{
    var targets = Option("--targets", 10_000);
    var queries = Option("--queries", 60);
    var repeat = Option("--repeat", 0) == 1;
    // Opened from the demo site, where the bundle build has put it.
    var demoIndex = FeatureIndex.Open(ContentPaths.ToFile(demo, ContentPaths.FeatureIndexFile));
    var build = Stopwatch.StartNew();

    // The demo prints, then crops of other Debian photos, each its own place and size: distinct prints, so the
    // hash tables' buckets hold what a real index's would (repeating the demo prints overfills them).
    // With --repeat 1, the demo prints repeated under new names instead, as the figures before format 3 were taken.
    var demoTargets = demoIndex.Targets.ToList();
    // The photos are needed only for making new prints, so repeating the demo prints skips loading
    // them.
    var sources = repeat ? [] : PhotoLibrary.Load(PhotoLibrary.Others(), 1600);
    // The demo prints count towards the total: with 20 of them and 10,000 targets, 9,980 are made.
    // If fewer targets are asked for than there are demo prints, none are made and the index keeps
    // them all.
    var made = new IndexedTarget[Math.Max(0, targets - demoIndex.Targets.Count)];
    Parallel.For(0, made.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
    {
        if (repeat)
        {
            // Goes round the demo prints and copies each with its features under another name; the
            // i at the end makes the name unique.
            made[i] = demoTargets[i % demoTargets.Count] with { Name = $"{demoTargets[i % demoTargets.Count].Name}-{i}" };
            return;
        }

        // The generator is seeded from i, not shared, so a print doesn't depend on which thread
        // makes it or when. Each job writes its own slot, so no lock is needed.
        made[i] = PhotoLibrary.DistractorPrint(sources, i, new Random(1000 + i));
    });
    var site = Path.Combine(scratch, "large-index");
    var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    var built = new FeatureIndex(demoTargets.Concat(made));
    using (var stream = File.Create(file))
    {
        built.Write(stream);
    }

    Console.WriteLine();
    Console.WriteLine($"an index of {built.Targets.Count} prints: {built.Length / 1_048_576.0:0} MiB, {built.RowCount / 1e6:0.0} million descriptor rows; made in {build.Elapsed.TotalSeconds:0} s (load {Load()})");
    // The references are dropped and collected so that the benchmark's own copy of a large index
    // doesn't take memory from the servers measured next.
    made = null;
    built = null;
    GC.Collect();
    GC.WaitForPendingFinalizers();

    // Frames of the demo prints, each posted in turn; the first answer of each instance includes reading the index.
    var database = TargetDatabase.Parse(File.ReadAllText(FindUp("content/" + BundleBuilder.TargetDatabaseSource)));
    var content = Path.GetDirectoryName(FindUp("content/" + BundleBuilder.TargetDatabaseSource))!;
    var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)).ToArray();
    var corpus = new PrintCorpus(pictures, CameraIntrinsics.FromFieldOfView(640, 480, 60));
    // 21 encoded frames: the shared frame at position 0 is used for each instance's first answer
    // and the 20 after it for the timed queries. They are encoded ahead, so the times below
    // contain no encoding.
    var bodies = Enumerable.Range(0, 20).Select(i =>
    {
        using var sample = corpus.Generate(5000 + i, new CorpusOptions { ViewFraction = (0.3, 0.9), TiltDegrees = (0, 40) });
        return CloudRecognitionClient.Encode(sample.Image);
    }).Prepend(File.ReadAllBytes(frame)).ToArray();
    // The long timeout leaves room for a first answer that waits for the whole index to be read.
    using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
    Console.WriteLine($"| instances | instance | listening after | first answer after | query median / p95 (found) | RSS MiB | Pss MiB | private MiB | shared MiB | anonymous MiB | index file RSS / Pss MiB | load |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var count in new[] { 1, 4 })
    {
        var instances = new List<Instance>();
        var rows = new List<string>();
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Started before the process, so both times include its launch. Listening is known
                // to within the 50 ms between two attempts to connect.
                var started = Stopwatch.StartNew();
                var instance = Instance.Start(site, Nginx.FreePort(), Path.Combine(scratch, $"index-{count}-{i}.log"), "--recognition-only", "--recognition-workers", "1");
                instances.Add(instance);
                var listening = started.Elapsed.TotalSeconds;
                using (var answer = await http.PostAsync(instance.BaseUrl + "/recognize", new ByteArrayContent(bodies[0])))
                {
                    // A failed first answer stops the part here, as its time would say nothing
                    // about reading the index.
                    answer.EnsureSuccessStatusCode();
                }

                var first = started.Elapsed.TotalSeconds;
                var times = new List<double>();
                var found = 0;
                for (var q = 0; q < queries; q++)
                {
                    var clock = Stopwatch.StartNew();
                    // Goes round positions 1 to 20 and leaves out 0: q = 0 takes 1, q = 19 takes
                    // 20 and q = 20 takes 1 again.
                    using var answer = await http.PostAsync(instance.BaseUrl + "/recognize", new ByteArrayContent(bodies[1 + (q % (bodies.Length - 1))]));
                    var text = await answer.Content.ReadAsStringAsync();
                    times.Add(clock.Elapsed.TotalMilliseconds);
                    // Looks for the exact text in the answer, without checking which print was
                    // named.
                    found += text.Contains("\"found\":true", StringComparison.Ordinal) ? 1 : 0;
                }

                times.Sort();
                // Read by position in the sorted times: of 60 queries the median is entry 30 and
                // the 95th percentile entry 57.
                rows.Add($"{listening:0.0} s | {first:0.0} s | {times[times.Count / 2]:0} / {times[(int)(times.Count * 0.95)]:0} ms ({found}/{queries})");
            }

            // Read once all are up: a shared page counts in each instance's Pss by its share.
            for (var i = 0; i < count; i++)
            {
                var m = instances[i].Memory();
                var f = instances[i].Mapped(ContentPaths.FeatureIndexFile);
                Console.WriteLine($"| {count} | {i + 1} | {rows[i]} | {m.Rss:0} | {m.Pss:0} | {m.Private:0} | {m.Shared:0} | {m.Anonymous:0} | {f.Rss:0} / {f.Pss:0} | {Load()} |");
            }
        }
        finally
        {
            instances.ForEach(x => x.Dispose());
        }
    }
}

(string Site, string Frame) DemoSiteAndFrame()
{
    var content = Path.GetDirectoryName(FindUp("content/" + BundleBuilder.TargetDatabaseSource))!;
    var site = Path.Combine(scratch, "demo");
    // Writes a complete site from the demo content; the parts read the prints' pictures and the
    // feature index from it.
    new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = content, OutputDirectory = site });
    var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(content, BundleBuilder.TargetDatabaseSource)));
    var pictures = database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)).ToArray();
    var corpus = new PrintCorpus(pictures, CameraIntrinsics.FromFieldOfView(640, 480, 60));
    // The fixed seed makes every run post the same frame. It is saved as a file because the load
    // runs take the body as a path.
    using var sample = corpus.Generate(99, new CorpusOptions { ViewFraction = (0.5, 0.7), TiltDegrees = (0, 30) });
    var frame = Path.Combine(scratch, "frame.jpg");
    File.WriteAllBytes(frame, CloudRecognitionClient.Encode(sample.Image));
    return (site, frame);
}

// Turns the deployment's configuration into one for this run by replacing three things in its
// text: the servers of the recognition upstream, the listen line and the root folder. Everything
// else stays as deployed.
static string DeployConfig(string template, string site, int port, IEnumerable<int> instances)
{
    var servers = string.Concat(instances.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;\n"));
    // The first group matches the upstream's opening line, comment lines and least_conn, and is
    // put back as it was; the run of server lines after it is replaced by one line for each port.
    // Line ends must be \n, and least_conn must come directly before the servers.
    var text = Regex.Replace(template, @"(upstream overprint_recognition \{\n(?:\s*#[^\n]*\n)*\s*least_conn;\n)(?:\s*server [^\n]*\n)+", m => m.Groups[1].Value + servers);
    text = text.Replace("listen 80;", $"listen 127.0.0.1:{port};", StringComparison.Ordinal)
        .Replace("root /srv/overprint/site;", $"root {site};", StringComparison.Ordinal);
    // Replacements that find nothing leave the text as it was, without an error. So the result is
    // checked for the first instance's address and the new listen line; without them nginx would
    // start on the deployed settings and the run would measure something else.
    return text.Contains($"127.0.0.1:{instances.First()}", StringComparison.Ordinal) && text.Contains($"listen 127.0.0.1:{port};", StringComparison.Ordinal)
        ? text
        : throw new InvalidOperationException("deploy/nginx/overprint.conf no longer has the upstream, listen and root lines this benchmark fills in");
}

static string FindUp(string relative)
{
    // Goes from the program's folder up to the root and takes the first folder that holds the
    // file, so the benchmark works from any build output folder inside the repository.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, relative);
        if (File.Exists(candidate))
        {
            return candidate;
        }
    }

    throw new FileNotFoundException($"no {relative} above {AppContext.BaseDirectory}");
}

// Median with the smallest and largest value: 3, 1, 2 in format "0" gives "2 (1-3)". An even count
// takes the upper of the two middle values. At least one value is needed, so --rounds must be 1 or
// more.
static string Spread(IEnumerable<double> values, string format)
{
    var v = values.Order().ToArray();
    return $"{v[v.Length / 2].ToString(format, CultureInfo.InvariantCulture)} ({v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)})";
}
