/*
 * Compares the rating a print gets from its picture alone with how often it is recognised in
 * rendered frames. Run loads the prints, describes them into one index and rates each, then has
 * FoundRates measure the share of frames found for each of two seeds. The results meet in
 * Spearman, which turns both lists into ranks and correlates them. Arrays indexed by print tie
 * everything together: names, pictures, ratings and rates must keep the same order. Measured rates
 * are stored in the temporary folder and read back by a later run with the same key.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;

namespace Overprint.Bench.Recognition;

/// <summary>
/// The trackability note against how often each print is really found: the fourteen photo prints and the demo
/// prints, each seen in its own frames of the real-photo corpus (over other photos, with hands, blur, light and
/// JPEG), recognised against one index of them all, on two sets of seeds (SEED and SEED + 500000; the
/// rating was chosen on seeds 0 and 500000, so others check it): the rank correlation and the rates of prints
/// rated poor against the others on each.
/// </summary>
internal sealed class TrackabilityBench(string content, int perPrint, int pickSeed, int heldSeed)
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(content, "targets.json")));
        // The photo prints come first and the demo prints after them. The pictures below are
        // joined in the same order, so position i means the same print in both arrays and in those
        // derived from them.
        var names = PhotoLibrary.Prints.Select(PhotoLibrary.Name).Concat(database.ImageTargets.Select(t => t.Name)).ToArray();
        var prints = PhotoLibrary.Load(PhotoLibrary.Prints)
            .Concat(database.ImageTargets.Select(t => Cv2.ImRead(Path.Combine(content, t.Picture), ImreadModes.Color)))
            .ToArray();
        // The position alone tells the kinds apart: with fourteen photo prints, 0 to 13 are photos
        // and 14 onwards are demo prints.
        var demo = Enumerable.Range(0, prints.Length).Select(i => i >= PhotoLibrary.Prints.Count).ToArray();
        var backgrounds = PhotoLibrary.Load(PhotoLibrary.Backgrounds);
        var index = new FeatureIndex(prints.Select((p, i) => FeatureIndex.Describe(names[i], "", 10, p)));
        var ratings = new Trackability[prints.Length];
        var rateMs = new double[prints.Length];
        for (var i = 0; i < prints.Length; i++)
        {
            // Each rating has a watch of its own, because the clock started at the top also counts
            // loading and describing.
            var watch = Stopwatch.StartNew();
            ratings[i] = Trackability.Rate(prints[i]);
            rateMs[i] = watch.Elapsed.TotalMilliseconds;
        }

        Console.WriteLine($"{prints.Length} prints described and rated in {clock.Elapsed.TotalSeconds:0} s (rating {rateMs.Average():0} ms a print, {rateMs.Min():0} - {rateMs.Max():0})");
        // The two runs differ in nothing but the seed, so a correlation that holds on one and
        // fails on the other points to a rating fitted to its frames.
        var pick = FoundRates(prints, backgrounds, index, names, pickSeed);
        var held = FoundRates(prints, backgrounds, index, names, heldSeed);
        Console.WriteLine($"frames recognised in {clock.Elapsed.TotalSeconds:0} s");
        Console.WriteLine();
        Console.WriteLine($"| print | kind | features | found again | spread | rating | found, seeds {pickSeed} | found, seeds {heldSeed} |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        // Rows go from the smallest spread up, so a rating that works shows the found columns
        // rising down the table.
        foreach (var i in Enumerable.Range(0, prints.Length).OrderBy(i => ratings[i].Spread))
        {
            var r = ratings[i];
            Console.WriteLine($"| {names[i]} | {(demo[i] ? "demo" : "photo")} | {r.Features} | {r.Kept:0} | {r.Spread:0.00} | {r.Stars}{(r.IsPoor ? " poor" : "")} | {100 * pick[i]:0}% | {100 * held[i]:0}% |");
        }

        // Asked for through the environment, since it measures every print again in a dozen views.
        if (Environment.GetEnvironmentVariable("OVERPRINT_BENCH_TRACKABILITY_VIEWS") == "1")
        {
            Candidates(prints, pick, held);
        }

        Console.WriteLine();
        foreach (var (label, rates) in new[] { ($"seeds {pickSeed}", pick), ($"seeds {heldSeed}", held) })
        {
            foreach (var (group, members) in new[] { ("all", Enumerable.Range(0, prints.Length).ToArray()), ("photos", Enumerable.Range(0, prints.Length).Where(i => !demo[i]).ToArray()), ("demo", Enumerable.Range(0, prints.Length).Where(i => demo[i]).ToArray()) })
            {
                var poor = members.Where(i => ratings[i].IsPoor).ToArray();
                var fine = members.Where(i => !ratings[i].IsPoor).ToArray();
                // An empty set gets a word of its own, because Average, Min and Max throw on an
                // empty sequence. Rates of 0.5, 0.75 and 1 print as "75% (50 - 100%, 3)".
                string Rates(int[] set) => set.Length == 0 ? "none" : $"{100 * set.Average(i => rates[i]):0}% ({100 * set.Min(i => rates[i]):0} - {100 * set.Max(i => rates[i]):0}%, {set.Length})";
                // Both arrays of a pair are built from the same members in the same order; the
                // correlation pairs them by position.
                Console.WriteLine($"{label}, {group}: rank correlation of spread and found {Spearman(members.Select(i => ratings[i].Spread).ToArray(), members.Select(i => rates[i]).ToArray()):0.00}, of stars {Spearman(members.Select(i => (double)ratings[i].Stars).ToArray(), members.Select(i => rates[i]).ToArray()):0.00}; rated poor found {Rates(poor)}, the others {Rates(fine)}");
            }
        }
    }

    // Views tried for the rating: how well each one's spread and count of features found again rank the prints.
    private static void Candidates(Mat[] prints, double[] pick, double[] held)
    {
        // The position in this array identifies a view from here on: it picks the entry in each
        // print's measured Views and numbers the columns of the CSV file.
        TrackabilityView[] views =
        [
            new(200, 1, 0, 1.5), new(400, 2, 90, 0), new(300, 1.5, 45, 1),
            new(120, 1, 0, 1), new(160, 1, 0, 0.8, 0.6, 4, 60), new(240, 1, 0, 1, 0.5, 5, 50),
            new(320, 1, 0, 3), new(320, 1, 0, 0, 0.5, 5, 50), new(400, 2.5, 0, 1, 0.6, 4, 60),
            new(480, 1, 0, 0, 1, 0, 0), new(200, 1.5, 30, 1.2, 0.6, 4, 60), new(300, 2, 60, 1, 0.6, 4, 60),
        ];
        var measured = prints.Select(p => Trackability.Measure(p, views)).ToArray();
        Console.WriteLine();
        Console.WriteLine("| view | rank corr. spread, picking / held out | rank corr. found again, picking / held out |");
        Console.WriteLine("|---|---|---|");
        for (var v = 0; v < views.Length; v++)
        {
            // The measurements are grouped by print, but a correlation needs one view across the
            // prints, so the values of view v are collected in print order to line up with pick
            // and held.
            var cells = measured.Select(m => (double)m.Views[v].Cells).ToArray();
            var found = measured.Select(m => (double)m.Views[v].Found).ToArray();
            Console.WriteLine($"| {views[v]} | {Spearman(cells, pick):0.00} / {Spearman(cells, held):0.00} | {Spearman(found, pick):0.00} / {Spearman(found, held):0.00} |");
        }

        // The name is fixed, so each run overwrites the last. A row has the print's position, its
        // two rates and then a found and cells pair for each view (f0, c0, f1, c1 and so on), 27
        // columns for twelve views. Numbers are written in the invariant culture, as a decimal
        // comma would split a column.
        using var file = new StreamWriter(Path.Combine(Path.GetTempPath(), "overprint-trackability-views.csv"));
        file.WriteLine("print,pick,held," + string.Join(',', views.Select((_, v) => $"f{v},c{v}")));
        for (var i = 0; i < prints.Length; i++)
        {
            file.WriteLine(string.Join(',', new[] { i.ToString(CultureInfo.InvariantCulture), pick[i].ToString("0.000", CultureInfo.InvariantCulture), held[i].ToString("0.000", CultureInfo.InvariantCulture) }.Concat(measured[i].Views.SelectMany(m => new[] { m.Found.ToString(CultureInfo.InvariantCulture), m.Cells.ToString(CultureInfo.InvariantCulture) }))));
        }
    }

    // Each print in perPrint frames of its own: a realistic mix of sizes, tilts, blur and (in half of them) a hand.
    private double[] FoundRates(Mat[] prints, Mat[] backgrounds, FeatureIndex index, string[] names, int seed)
    {
        // Recognising takes minutes and the rating seconds: the rates are kept to try ratings against, for this
        // very build of the recognizer only.
        var build = typeof(PrintRecognizer).Assembly.ManifestModule.ModuleVersionId;
        // The key is made of the recognizer's build, the seed, the frames a print and the number
        // of prints. A run that agrees on these four reads the rates instead of measuring them.
        var cache = Path.Combine(Path.GetTempPath(), $"overprint-trackability-{build:N}-{seed}-{perPrint}-{prints.Length}.csv");
        if (File.Exists(cache))
        {
            // Line i holds the rate of print i, the order in which they are written below.
            return [.. File.ReadAllLines(cache).Select(l => double.Parse(l, CultureInfo.InvariantCulture))];
        }

        var found = new int[prints.Length];
        var jobs = Enumerable.Range(0, prints.Length).SelectMany(p => Enumerable.Range(0, perPrint).Select(k => (p, k))).ToArray();
        // A recognizer is used by one job at a time: taken from the bag, or built when the bag is
        // empty, and put back at the end. This saves building one for every frame.
        var recognizers = new ConcurrentBag<PrintRecognizer>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, job =>
        {
            // The corpus holds just this job's print, so the truth of the frame is known to be
            // names[job.p].
            var corpus = new PhotoCorpus([prints[job.p]], backgrounds, [], Camera);
            var options = new PhotoOptions
            {
                ViewFraction = (0.15, 0.9),
                TiltDegrees = (0, 50),
                MotionBlur = (0, 8),
                Cover = job.k % 2 == 0 ? (0, 0) : (0.1, 0.3),
            };
            // Each print has a block of 10,000 seeds, so perPrint must not exceed that or
            // neighbouring prints would share seeds. Frame 5 of print 2 from seed 0 uses 20,005.
            // Two base seeds 500,000 apart stay separate for up to 50 prints.
            using var made = corpus.Generate(seed + (job.p * 10_000) + job.k, options);
            // The frame goes through the client's encoding and back to grey, so the recognizer
            // sees the losses a sent frame has.
            using var sent = Cv2.ImDecode(CloudRecognitionClient.Encode(made.Image), ImreadModes.Grayscale);
            if (!recognizers.TryTake(out var recognizer))
            {
                recognizer = new PrintRecognizer(index);
            }

            // No match and a match with another print both count as not found.
            if (recognizer.Recognize(sent)?.Target.Name == names[job.p])
            {
                // Jobs of the same print can run at the same moment, so a plain increment could
                // lose a count.
                Interlocked.Increment(ref found[job.p]);
            }

            // Put back only after its last use here, since another job may take it at once.
            recognizers.Add(recognizer);
        });
        double[] rates = [.. found.Select(f => f / (double)perPrint)];
        // The "R" format reads back to the identical double, so a run from the file prints the
        // same figures as the one that measured them.
        File.WriteAllLines(cache, rates.Select(r => r.ToString("R", CultureInfo.InvariantCulture)));
        return rates;
    }

    // Spearman's rank correlation, ties given their mean rank.
    private static double Spearman(double[] a, double[] b)
    {
        // Pearson's correlation taken on ranks. For a = 1, 2, 3 and b = 10, 30, 20 the ranks are
        // 0, 1, 2 and 0, 2, 1, both with mean 1; the products sum to 1, both sums of squares are
        // 2, and the result is 1 / 2 = 0.5.
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        var cov = ra.Zip(rb, (x, y) => (x - ma) * (y - mb)).Sum();
        var va = ra.Sum(x => (x - ma) * (x - ma));
        var vb = rb.Sum(y => (y - mb) * (y - mb));
        // If one side is constant its ranks are all equal and the quotient would be 0 / 0; 0 is
        // returned as no correlation.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    /// <summary>
    /// Gives each value its zero-based rank, in the order of the input. For 5, 3, 5 the sorted
    /// positions are 1, 0, 2: the 3 gets rank 0, and the two fives fill places 1 and 2 and get 1.5
    /// each.
    /// </summary>
    private static double[] Ranks(double[] v)
    {
        var order = Enumerable.Range(0, v.Length).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Length];
        for (var s = 0; s < order.Length;)
        {
            var e = s;
            // Widens the run s to e while the next sorted value is exactly equal, so the whole run
            // can share one mean rank.
            while (e + 1 < order.Length && v[order[e + 1]] == v[order[s]])
            {
                e++;
            }

            for (var k = s; k <= e; k++)
            {
                ranks[order[k]] = (s + e) / 2.0;
            }

            // Continues after the run; the outer loop has no step of its own.
            s = e + 1;
        }

        return ranks;
    }
}
