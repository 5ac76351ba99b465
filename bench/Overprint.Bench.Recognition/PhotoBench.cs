/*
 * Builds a repeatable set of synthetic photo frames from a seed, runs the project's recognizer on
 * them, and compares it with two baseline methods run by a Python script. Run drives it all:
 * MakeFrames writes the frames and their truth to a folder, Recognize and Baselines each turn that
 * folder into answers keyed by frame id, and Report and Tables score those answers against the
 * in-memory frames. The folder is the only channel to the script, so prints.csv, the frame images
 * and truth.csv have to be complete before it starts. An optional second pass repeats the
 * recognition with an index enlarged by extra targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using OpenCvSharp;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;

namespace Overprint.Bench.Recognition;

/// <summary>
/// Recognition on real photographs (<see cref="PhotoCorpus"/> over <see cref="PhotoLibrary"/>): frames in sets
/// by size and tilt, by hand cover, by motion blur and without a print, each one encoded as the viewer's client
/// sends it and written to a folder with its truth; the recognizer runs on them here, and baseline.py (SIFT and
/// ORB in Debian's python3-opencv) on the same files, and the tables compare the three.
/// </summary>
internal sealed class PhotoBench(int perCell, int empties, int seed, int extraTargets)
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    /// <summary>
    /// CSV cells are split on commas, so numbers are written and parsed with this culture; one with
    /// a decimal comma would break a number into two cells.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Ranges of view fraction. MakeFrames draws from them and labels cells with them, Tables
    /// rebuilds the same labels, and Report uses them as half-open bins, so a change here carries
    /// through all three.
    /// </summary>
    private static readonly (double, double)[] Sizes = [(0.1, 0.2), (0.2, 0.3), (0.3, 0.5), (0.5, 0.7), (0.7, 0.9)];

    private static readonly (double, double)[] Tilts = [(0, 20), (20, 40), (40, 60)];

    /// <summary>
    /// Single values rather than ranges: MakeFrames passes each as both ends of the cover range,
    /// which holds the cover fixed within a cell.
    /// </summary>
    private static readonly double[] Covers = [0, 0.1, 0.2, 0.3, 0.4];

    private static readonly (double, double)[] Blurs = [(0, 2), (3, 8), (9, 15)];

    /// <summary>
    /// Print and Corners are null and Fraction and Tilt are 0 for a frame without a print, so code
    /// that needs corners has to filter on Print first.
    /// </summary>
    private sealed record Frame(string Id, string Set, string Cell, string? Print, double Fraction, double Tilt, double Cover, double Blur, Vector2[]? Corners);

    /// <summary>
    /// A null Print means the method recognized nothing. Ms is the time spent on that one frame, in
    /// milliseconds.
    /// </summary>
    private sealed record Answer(string? Print, Vector2[]? Corners, double Ms);

    public void Run()
    {
        // The name depends on the seed alone, so another run with the same seed writes into the
        // same folder and replaces files of the same name.
        var folder = Path.Combine(Path.GetTempPath(), $"overprint-photo-bench-{seed}");
        Directory.CreateDirectory(Path.Combine(folder, "frames"));
        Directory.CreateDirectory(Path.Combine(folder, "prints"));
        var clock = Stopwatch.StartNew();
        var printPaths = PhotoLibrary.Prints;
        var prints = PhotoLibrary.Load(printPaths);
        var names = printPaths.Select(PhotoLibrary.Name).ToArray();
        var corpus = new PhotoCorpus(prints, PhotoLibrary.Load(PhotoLibrary.Backgrounds), PhotoLibrary.Load(PhotoLibrary.Distractors), Camera);
        // Prints, names and targets share one order, and names[i] becomes the target's name.
        // Scoring compares that name with the one MakeFrames looks up through PrintIndex, so the
        // order must stay aligned.
        var targets = prints.Select((p, i) => FeatureIndex.Describe(names[i], "", 10, p)).ToList();
        // The block form closes and flushes the list here, well before the script is started on
        // the folder.
        using (var list = new StreamWriter(Path.Combine(folder, "prints.csv")))
        {
            for (var i = 0; i < prints.Length; i++)
            {
                Cv2.ImWrite(Path.Combine(folder, "prints", names[i] + ".png"), prints[i]);
                list.WriteLine($"{names[i]},prints/{names[i]}.png");
            }
        }

        Console.WriteLine($"photos loaded and described in {clock.Elapsed.TotalSeconds:0} s; frames in {folder}");
        for (var i = 0; i < prints.Length; i++)
        {
            var rating = Trackability.Rate(prints[i]);
            Console.WriteLine($"  {names[i]}: trackability {rating.Features} features, {rating.Kept:0} found again, spread {rating.Spread:0.00}, {rating.Stars} stars{(rating.IsPoor ? ", poor" : "")}");
        }

        var frames = MakeFrames(corpus, names, folder);
        var index = new FeatureIndex(targets);
        var ours = Recognize(new PrintRecognizer(index), frames, folder);
        Report("project, 14 targets", frames, ours, names);
        var answers = new Dictionary<string, Dictionary<string, Answer>> { ["project"] = ours };
        // Baselines is a lazy iterator: the script runs when this loop asks for the first method,
        // and each method's results are read only after the previous one has been reported.
        foreach (var (method, found) in Baselines(folder))
        {
            answers[method] = found;
            Report(method, frames, found, names);
        }

        if (extraTargets > 0)
        {
            var large = LargeIndex(targets, extraTargets);
            var big = Recognize(new PrintRecognizer(large), frames, folder);
            answers[$"project, {targets.Count + extraTargets} targets"] = big;
            Report($"project, {targets.Count + extraTargets} targets", frames, big, names);
        }

        Tables(frames, answers, names);
        // The file name is built from the method's label: "SIFT" gives answers-sift.csv, and
        // "project, 1014 targets" gives answers-project1014.csv, since the second word is the
        // count. The prefix keeps these apart from the sift.csv and orb.csv that Baselines reads.
        foreach (var (method, found) in answers)
        {
            // Every answer beside the truth, for looking into misses and corner errors.
            using var file = new StreamWriter(Path.Combine(folder, "answers-" + method.Split(',')[0].ToLowerInvariant() + (method.Contains("targets") ? method.Split(' ')[1] : "") + ".csv"));
            file.WriteLine("id,print,corners,ms");
            foreach (var f in frames)
            {
                // The lookup throws if an id is absent, so a method must have an entry for each
                // frame, including those where it found nothing.
                var a = found[f.Id];
                file.WriteLine($"{f.Id},{a.Print},{(a.Corners is null ? "" : string.Join(' ', a.Corners.Select(c => $"{c.X.ToString("0.###", Inv)} {c.Y.ToString("0.###", Inv)}")))},{a.Ms.ToString("0.0", Inv)}");
            }
        }
    }

    private List<Frame> MakeFrames(PhotoCorpus corpus, string[] names, string folder)
    {
        var frames = new List<Frame>();
        // One counter runs through all the sets, giving each frame its own seed and id. With seed
        // 1 and two per cell, the grid takes 1 to 30 and cover starts at cover-31, so changing the
        // size of an early set also changes the images of the later ones.
        var next = seed;
        void Add(string set, string cell, PhotoOptions options, bool empty = false)
        {
            using var made = empty ? corpus.GenerateEmpty(next, options) : corpus.Generate(next, options);
            var id = $"{set}-{next}";
            next++;
            // As the viewer sends it: gray JPEG, 640 wide.
            using var sent = Cv2.ImDecode(CloudRecognitionClient.Encode(made.Image), ImreadModes.Grayscale);
            // PNG is lossless, so whoever reads the file gets exactly the pixels left after the
            // JPEG round trip, and all methods see the same compression damage.
            Cv2.ImWrite(Path.Combine(folder, "frames", id + ".png"), sent);
            var p = made.Print;
            frames.Add(new Frame(id, set, cell, p is null ? null : names[p.PrintIndex], p?.ViewFraction ?? 0, p?.TiltDegrees ?? 0, made.Cover, made.MotionBlur, p?.Corners.ToArray()));
        }

        foreach (var size in Sizes)
        {
            foreach (var tilt in Tilts)
            {
                for (var i = 0; i < perCell; i++)
                {
                    // The cell text, such as "0.1-0.2|0-20", is a lookup key: Tables formats the
                    // same string to find these frames, so both formats must change together.
                    Add("grid", $"{size.Item1:0.0}-{size.Item2:0.0}|{tilt.Item1:0}-{tilt.Item2:0}", new PhotoOptions { ViewFraction = size, TiltDegrees = tilt, MotionBlur = (0, 4) });
                }
            }
        }

        foreach (var cover in Covers)
        {
            for (var i = 0; i < perCell * 2; i++)
            {
                // Size and tilt stay in a narrow, easy range and focus blur is capped, so that
                // differences between cells come mainly from the cover.
                Add("cover", $"{cover * 100:0}%", new PhotoOptions { ViewFraction = (0.45, 0.8), TiltDegrees = (0, 10), Cover = (cover, cover), MaxFocusBlur = 0.5 });
            }
        }

        foreach (var blur in Blurs)
        {
            for (var i = 0; i < perCell * 2; i++)
            {
                Add("blur", $"{blur.Item1:0}-{blur.Item2:0} px", new PhotoOptions { ViewFraction = (0.3, 0.9), TiltDegrees = (0, 40), MotionBlur = blur });
            }
        }

        for (var i = 0; i < empties; i++)
        {
            Add("empty", "none", new PhotoOptions { ViewFraction = (0.2, 0.9), TiltDegrees = (0, 50), Cover = (0, 0.3), MotionBlur = (0, 6) }, empty: true);
        }

        // Disposed when the method returns, which flushes the file before Run goes on to start the
        // script.
        using var truth = new StreamWriter(Path.Combine(folder, "truth.csv"));
        truth.WriteLine("id,set,cell,print,fraction,tilt,cover,blur,corners");
        foreach (var f in frames)
        {
            // Cells are not quoted, so nothing in them may contain a comma. The corners therefore
            // go into one cell as space-separated numbers, x then y for each corner.
            truth.WriteLine(string.Join(',', f.Id, f.Set, f.Cell, f.Print ?? "", f.Fraction.ToString("0.###", Inv), f.Tilt.ToString("0.#", Inv), f.Cover.ToString("0.###", Inv), f.Blur.ToString("0.#", Inv), f.Corners is null ? "" : string.Join(' ', f.Corners.Select(c => $"{c.X.ToString("0.###", Inv)} {c.Y.ToString("0.###", Inv)}"))));
        }

        return frames;
    }

    private static Dictionary<string, Answer> Recognize(PrintRecognizer recognizer, List<Frame> frames, string folder)
    {
        var answers = new Dictionary<string, Answer>();
        foreach (var f in frames)
        {
            using var image = Cv2.ImRead(Path.Combine(folder, "frames", f.Id + ".png"), ImreadModes.Grayscale);
            // Started after the image is decoded, so file reading is left out of the reported
            // time.
            var watch = Stopwatch.StartNew();
            var match = recognizer.Recognize(image);
            answers[f.Id] = new Answer(match?.Target.Name, match?.Corners.ToArray(), watch.Elapsed.TotalMilliseconds);
        }

        return answers;
    }

    // baseline.py beside this file, through Debian's python3 (it has python3-opencv); skipped with a line when missing.
    private static IEnumerable<(string Method, Dictionary<string, Answer> Found)> Baselines(string folder)
    {
        // Ending the sequence early yields no methods, and Run then reports the project's results
        // alone.
        if (Environment.GetEnvironmentVariable("OVERPRINT_BENCH_NO_BASELINE") == "1")
        {
            yield break;
        }

        var script = Path.Combine(AppContext.BaseDirectory, "baseline.py");
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        // Only the error stream is captured; the script's normal output still goes to this
        // program's console.
        var start = new ProcessStartInfo(python) { RedirectStandardError = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        // The stream is drained before waiting for exit. The other way round, a script that filled
        // the pipe would block on writing while this process waited for it to end.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.WriteLine($"baseline.py failed ({process.ExitCode}): {errors.Trim()}");
            yield break;
        }

        foreach (var method in new[] { "SIFT", "ORB" })
        {
            var found = new Dictionary<string, Answer>();
            foreach (var line in File.ReadLines(Path.Combine(folder, method.ToLowerInvariant() + ".csv")).Skip(1))
            {
                // The columns are id, print, corners and milliseconds, after a header row that is
                // skipped. An empty print or corners cell becomes null, matching what Recognize
                // stores for no match.
                var cells = line.Split(',');
                var corners = cells[2].Length == 0 ? null : Pairs(cells[2]);
                found[cells[0]] = new Answer(cells[1].Length == 0 ? null : cells[1], corners, double.Parse(cells[3], Inv));
            }

            yield return (method, found);
        }
    }

    private static Vector2[] Pairs(string text)
    {
        var v = text.Split(' ').Select(s => float.Parse(s, Inv)).ToArray();
        // Takes the numbers two at a time: "1 2 3 4" becomes (1, 2) and (3, 4).
        return [.. Enumerable.Range(0, v.Length / 2).Select(i => new Vector2(v[2 * i], v[(2 * i) + 1]))];
    }

    // The prints among other photos' crops: every extra target a crop of a photo that is not in the corpus, at its own place and scale.
    private FeatureIndex LargeIndex(List<IndexedTarget> targets, int extra)
    {
        var clock = Stopwatch.StartNew();
        var sources = PhotoLibrary.Load(PhotoLibrary.Others(), 1600);
        var made = new IndexedTarget[extra];
        // Each iteration writes only its own slot and has its own Random seeded from its number,
        // so the targets and their order do not depend on how the threads are scheduled.
        Parallel.For(0, extra, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            made[i] = PhotoLibrary.DistractorPrint(sources, i, new Random(seed + 1000 + i));
        });
        var index = new FeatureIndex(targets.Concat(made));
        // Serialized only to report the size; the index returned is the one in memory.
        var bytes = index.ToBytes();
        Console.WriteLine($"index of {index.Targets.Count}: {index.Tables.RowCount} rows, {bytes.Length / 1_000_000.0:0} MB on disk, managed heap {GC.GetTotalMemory(true) / 1_000_000.0:0} MB after building; {clock.Elapsed.TotalSeconds:0} s from {sources.Length} photos");
        return index;
    }

    private static double SignedError(Vector2[] truth, Vector2[] found)
    {
        // Along each corner's direction out from the print's centre: positive outside the true outline.
        var centre = truth.Aggregate(Vector2.Zero, (a, b) => a + b) / 4;
        // Projects each corner's offset on the outward direction and averages the four. With the
        // centre at (0, 0), a true corner at (10, 0) found at (12, 1) contributes +2; the sideways
        // 1 is ignored. Both arrays must list the corners in the same order.
        return Enumerable.Range(0, 4).Average(i => Vector2.Dot(found[i] - truth[i], Vector2.Normalize(truth[i] - centre)));
    }

    /// <summary>
    /// Plain distance, so errors in different directions cannot cancel: one corner off by (3, 4)
    /// and three exact give 5 / 4 = 1.25 px.
    /// </summary>
    private static double MeanError(Vector2[] truth, Vector2[] found) => Enumerable.Range(0, 4).Average(i => Vector2.Distance(found[i], truth[i]));

    private static void Report(string method, List<Frame> frames, Dictionary<string, Answer> answers, string[] names)
    {
        var withPrint = frames.Where(f => f.Print is not null).ToList();
        var right = withPrint.Where(f => answers[f.Id].Print == f.Print).ToList();
        // Wrong means another print was named on a frame that has one; a frame with no answer is
        // neither right nor wrong. Naming a print where there is none is counted separately below.
        var wrong = withPrint.Count(f => answers[f.Id].Print is { } p && p != f.Print);
        var falses = frames.Count(f => f.Print is null && answers[f.Id].Print is not null);
        // Corner errors come only from correctly named frames, so a method that answers fewer hard
        // frames can show a smaller error. Read it beside the recognition rate.
        var errors = right.Where(f => answers[f.Id].Corners is not null).Select(f => MeanError(f.Corners!, answers[f.Id].Corners!)).Order().ToArray();
        var times = frames.Select(f => answers[f.Id].Ms).Order().ToArray();
        // The 95th percentile is the sorted value at index (int)(n * 0.95): index 19, the largest,
        // for 20 values. With no corner errors the mean and percentile print as 0.
        Console.WriteLine($"{method}: {right.Count} of {withPrint.Count} right ({100.0 * right.Count / withPrint.Count:0.0}%), {wrong} wrong, {falses} false in {frames.Count - withPrint.Count} without a print; corner error mean {errors.DefaultIfEmpty().Average():0.00} px, p95 {(errors.Length > 0 ? errors[(int)(errors.Length * 0.95)] : 0):0.00} px; time median {times[times.Length / 2]:0} ms, p95 {times[(int)(times.Length * 0.95)]:0} ms");
        var byPrint = names.Select(n => (n, all: withPrint.Count(f => f.Print == n), found: right.Count(f => f.Print == n)));
        // The floor of 1 avoids dividing by zero for a print that appears in no frame; it then
        // shows 0%.
        Console.WriteLine("  by print: " + string.Join(", ", byPrint.Select(p => $"{p.n} {100.0 * p.found / Math.Max(1, p.all):0}%")));
        foreach (var size in Sizes)
        {
            // Bins by each frame's own fraction and across all sets, not by cell label. The upper
            // end is exclusive, so a fraction of exactly 0.3 falls in 0.3-0.5 only.
            var inSize = right.Where(f => f.Fraction >= size.Item1 && f.Fraction < size.Item2 && answers[f.Id].Corners is not null).ToList();
            if (inSize.Count > 0)
            {
                Console.WriteLine($"  size {size.Item1:0.0}-{size.Item2:0.0}: corner error mean {inSize.Average(f => MeanError(f.Corners!, answers[f.Id].Corners!)):0.00} px, signed {inSize.Average(f => SignedError(f.Corners!, answers[f.Id].Corners!)):+0.00;-0.00} px over {inSize.Count}");
            }
        }
    }

    private static void Tables(List<Frame> frames, Dictionary<string, Dictionary<string, Answer>> answers, string[] names)
    {
        var methods = answers.Keys.ToArray();
        // Share of frames where the method named the true print; a missing answer counts as a
        // miss. An empty cell gives "-" to keep it distinct from 0%.
        string Rate(IEnumerable<Frame> set, string m)
        {
            var list = set.ToList();
            return list.Count == 0 ? "-" : $"{100.0 * list.Count(f => answers[m][f.Id].Print == f.Print) / list.Count:0}%";
        }

        var text = new StringBuilder();
        foreach (var m in methods)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"\n{m}, by size and tilt (grid set, motion blur up to 4 px):\n");
            text.AppendLine(CultureInfo.InvariantCulture, $"| view fraction | {string.Join(" | ", Tilts.Select(t => $"tilt {t.Item1:0}-{t.Item2:0} deg"))} |");
            text.AppendLine(CultureInfo.InvariantCulture, $"|---|{string.Concat(Tilts.Select(_ => "---|"))}");
            foreach (var size in Sizes)
            {
                var label = $"{size.Item1:0.0}-{size.Item2:0.0}";
                text.AppendLine(CultureInfo.InvariantCulture, $"| {label} | {string.Join(" | ", Tilts.Select(t => Rate(frames.Where(f => f.Cell == $"{label}|{t.Item1:0}-{t.Item2:0}"), m)))} |");
            }
        }

        // GroupBy keeps groups in order of first appearance, so the rows follow the order in which
        // MakeFrames produced the cells.
        Table(text, "by hand cover (0.45-0.8 of the view, 0-10 deg)", frames.Where(f => f.Set == "cover").GroupBy(f => f.Cell), methods, Rate);
        Table(text, "by motion blur (0.3-0.9 of the view, 0-40 deg)", frames.Where(f => f.Set == "blur").GroupBy(f => f.Cell), methods, Rate);
        // Grouping by a constant puts the frames into a single row. The filter uses each frame's
        // own values, so frames from the grid, cover and blur sets can all qualify.
        Table(text, "0.3-0.9 of the view, 0-40 deg, all sets", [.. frames.Where(f => f.Print is not null && f.Fraction >= 0.3 && f.Tilt < 40 && f.Cover < 0.05).GroupBy(_ => "all")], methods, Rate);
        Table(text, "by print (every frame with a print)", frames.Where(f => f.Print is not null).GroupBy(f => f.Print!).OrderBy(g => Array.IndexOf(names, g.Key)), methods, Rate);
        Console.WriteLine(text);
    }

    /// <summary>
    /// Writes one Markdown table with a row for each group and a column for each method. The rate
    /// is passed in because it is a local function of Tables that reads the answers there.
    /// </summary>
    private static void Table(StringBuilder text, string title, IEnumerable<IGrouping<string, Frame>> groups, string[] methods, Func<IEnumerable<Frame>, string, string> rate)
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"\n{title}:\n");
        text.AppendLine(CultureInfo.InvariantCulture, $"| | frames | {string.Join(" | ", methods)} |");
        text.AppendLine(CultureInfo.InvariantCulture, $"|---|---|{string.Concat(methods.Select(_ => "---|"))}");
        foreach (var g in groups)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"| {g.Key} | {g.Count()} | {string.Join(" | ", methods.Select(m => rate(g, m)))} |");
        }
    }
}
