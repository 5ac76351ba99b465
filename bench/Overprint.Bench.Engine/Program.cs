using System.Diagnostics;
using Overprint.Bench.Engine;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;

// One frame of the engine's loop over 10,000 components against a plain loop that calls the same
// per-frame method on the same 10,000 objects; both measured in this run, the ratio is the figure.
// The figure is taken with each component made right after its object, as scenes and templates build
// them; the same run repeats it with the components made in one block, to show what memory layout costs.
const int Components = 10_000;
const int Warmup = 2_000;
const int Rounds = 15;
int framesPerRound = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 500;

Console.WriteLine($"{Components} components, {Rounds} rounds of {framesPerRound} frames after {Warmup} warm-up frames, medians");
bool ok = Measure("object then component", interleaved: true) & Measure("components in one block", interleaved: false);
return ok ? 0 : 1;

bool Measure(string layout, bool interleaved)
{
    var world = new World(new FixedStepClock(1f / 60f));
    var counters = new Counter[Components];
    var objects = new SceneObject[Components];
    for (int i = 0; i < Components; i++)
    {
        objects[i] = world.CreateObject($"Counter{i}");
        if (interleaved)
        {
            counters[i] = objects[i].AddComponent<Counter>();
        }
    }
    if (!interleaved)
    {
        for (int i = 0; i < Components; i++)
        {
            counters[i] = objects[i].AddComponent<Counter>();
        }
    }

    void Baseline()
    {
        foreach (Counter c in counters)
        {
            c.Tick();
        }
    }

    // The same loop over the components seen as their base type: the type test reads each object's
    // type word, as the engine's virtual call must, which shows how much of the gap is memory.
    Component[] asComponents = counters;

    void TypeTested()
    {
        foreach (Component c in asComponents)
        {
            if (c is Counter counter)
            {
                counter.Tick();
            }
        }
    }

    // Warm-up lets tiered compilation settle on both paths before anything is timed.
    for (int i = 0; i < Warmup; i++)
    {
        Baseline();
        TypeTested();
        world.RunFrame();
    }

    var baseline = new List<double>();
    var typeTested = new List<double>();
    var engine = new List<double>();
    long allocated = 0;
    for (int r = 0; r < Rounds; r++)
    {
        // Interleaved, so that drift in the machine's speed falls on both alike.
        baseline.Add(Time(Baseline, framesPerRound));
        typeTested.Add(Time(TypeTested, framesPerRound));
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Add(Time(world.RunFrame, framesPerRound));
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    long expected = (long)(Warmup + (Rounds * framesPerRound)) * 3;
    if (counters.Any(c => c.Total != expected))
    {
        Console.Error.WriteLine($"{layout}: a component missed or repeated a frame");
        return false;
    }
    double baseMedian = Median(baseline);
    double engineMedian = Median(engine);
    Console.WriteLine($"{layout}:");
    Console.WriteLine($"  plain loop:   {baseMedian:0.0} us a frame");
    Console.WriteLine($"  type-tested:  {Median(typeTested):0.0} us a frame ({Median(typeTested) / baseMedian:0.00} of the plain loop)");
    Console.WriteLine($"  engine frame: {engineMedian:0.0} us a frame, {allocated / (double)(Rounds * framesPerRound):0} bytes allocated a frame");
    Console.WriteLine($"  ratio: {engineMedian / baseMedian:0.00}");
    return true;
}

static double Time(Action frame, int frames)
{
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        frame();
    }
    return watch.Elapsed.TotalMicroseconds / frames;
}

static double Median(List<double> values)
{
    double[] sorted = [.. values.Order()];
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}
