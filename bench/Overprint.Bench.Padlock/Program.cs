using System.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Security;
using Overprint.Viewer.Padlock;

// The padlock's code check, as a key press runs it on the main thread, against one frame at 60 fps.
const double FrameMs = 1000.0 / 60;
var runs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
Console.WriteLine($"code check, {SealedCode.DefaultIterations} PBKDF2-SHA256 iterations an entry, {runs} checks each, {Environment.ProcessorCount} cores");
foreach (var entries in new[] { 1, 3, 10, 20 })
{
    var world = new World();
    var padlock = world.CreateObject("ScenePadlock").AddComponent<ScenePadlocker>();
    padlock.sealedCodes = Enumerable.Range(0, entries)
        .Select(i => SealedCode.Seal("Code" + i, "Asset" + i, [.. Enumerable.Repeat((byte)i, 16)]))
        .ToArray();
    padlock.ManagePasswordEntry("warm-up");
    foreach (var (what, code) in new[] { ("right", "Code0"), ("wrong", "Cod30") })
    {
        var times = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            padlock.ManagePasswordEntry(code);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        var median = times[runs / 2];
        Console.WriteLine($"{entries,2} entries, {what} code: median {median:0.00} ms (range {times[0]:0.00}-{times[^1]:0.00}), {median / FrameMs:0.00} of a 60 fps frame");
    }

    // As the keypad's OK runs it now: started on a worker, the main thread only starts it and later takes the answer.
    var started = new double[runs];
    var answered = new double[runs];
    for (var i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        var check = padlock.BeginPasswordEntry("Code0");
        started[i] = watch.Elapsed.TotalMilliseconds;
        check.Wait();
        answered[i] = watch.Elapsed.TotalMilliseconds;
        padlock.EndPasswordEntry(check);
    }

    Array.Sort(started);
    Array.Sort(answered);
    Console.WriteLine($"{entries,2} entries, on a worker: main thread {started[runs / 2]:0.000} ms (range {started[0]:0.000}-{started[^1]:0.000}), answer after {answered[runs / 2]:0.00} ms");
}
