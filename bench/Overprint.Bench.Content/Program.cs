using System.Diagnostics;
using Overprint.Bench.Content;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;

// Download-and-instantiate of a 5 MB bundle from the loopback content server, against a plain
// HttpClient download of the same bytes; both measured in this run, the ratio is the figure.
const int Warmup = 10;
const int Runs = 60;

var site = Directory.CreateTempSubdirectory("overprint-bench-").FullName;
try
{
    var bytes = BenchBundle.Build();
    var path = ContentPaths.Bundle(TargetKind.ImageTarget, "Overprint", "1", "Android", false, BenchBundle.Name);
    var file = ContentPaths.ToFile(site, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);

    await using var server = await ContentServer.StartAsync(site);
    using var client = new HttpClient();
    var url = server.BaseUrl + path;

    async Task Baseline() => await client.GetByteArrayAsync(url);

    async Task Load()
    {
        var downloaded = await client.GetByteArrayAsync(url);
        var archive = BundleArchive.Read(BenchBundle.Name, downloaded);
        GC.KeepAlive(archive);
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

    var mb = bytes.Length / (1024.0 * 1024.0);
    var baseMedian = Median(baseline);
    var loadMedian = Median(load);
    Console.WriteLine($"bundle: {mb:0.00} MB, {Runs} runs after {Warmup} warm-up");
    Console.WriteLine($"HttpClient download:       median {baseMedian:0.00} ms");
    Console.WriteLine($"download and instantiate:  median {loadMedian:0.00} ms");
    Console.WriteLine($"ratio: {loadMedian / baseMedian:0.00}");
    return 0;
}
finally
{
    Directory.Delete(site, recursive: true);
}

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
