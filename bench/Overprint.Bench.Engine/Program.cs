using System.Diagnostics;
using System.Text;
using Overprint.Bench.Engine;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;

// One frame of the engine's loop over 10,000 components against a plain loop that calls the same
// per-frame method on the same 10,000 objects; both measured in this run, the ratio is the figure.
// The figure is taken on a scene of 10,000 objects loaded through the scene registry, as the app builds
// its content; the same run repeats it on objects built in code, each component added right after its
// object (the worst layout), and on code-built objects whose components are added in one block after them.
const int Components = 10_000;
const int Warmup = 2_000;
const int Rounds = 15;
TimeSpan WarmupTime = TimeSpan.FromSeconds(1);
int framesPerRound = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 500;

Console.WriteLine($"{Components} components, {Rounds} rounds of {framesPerRound} frames after at least {Warmup} warm-up frames and {WarmupTime.TotalSeconds:0} s, medians");
bool ok = Measure("scene loaded from data", Layout.Scene)
    & Measure("code: object then component", Layout.Interleaved)
    & Measure("code: components in one block", Layout.Block);
return ok ? 0 : 1;

bool Measure(string layout, Layout how)
{
    var world = new World(new FixedStepClock(1f / 60f));
    long warmFrames = 0;
    Counter[] counters = how == Layout.Scene ? LoadScene(world) : BuildInCode(world, interleaved: how == Layout.Interleaved);
    // The frame's steps other than the update walk (time, input, web, tracking, services, routines, destruction):
    // the same frame of a world without components.
    var empty = new World(new FixedStepClock(1f / 60f));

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

    // Warm-up lets tiered compilation settle on every path before anything is timed: the runtime waits about
    // 100 ms without new methods before it recompiles hot ones, so a count of frames alone (2,000 take 40 ms)
    // left the first layout timed partly on unoptimised code.
    var warm = Stopwatch.StartNew();
    for (int i = 0; i < Warmup || warm.Elapsed < WarmupTime; i++)
    {
        Baseline();
        TypeTested();
        world.RunFrame();
        empty.RunFrame();
        warmFrames++;
    }

    var baseline = new List<double>();
    var emptyFrames = new List<double>();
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
        emptyFrames.Add(Time(empty.RunFrame, framesPerRound));
    }

    long expected = (warmFrames + (Rounds * framesPerRound)) * 3;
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
    Console.WriteLine($"  frame without components: {Median(emptyFrames):0.00} us; the walk alone about {engineMedian - Median(emptyFrames):0.0} us ({(engineMedian - Median(emptyFrames)) / baseMedian:0.00} of the plain loop)");
    Console.WriteLine($"  ratio: {engineMedian / baseMedian:0.00}");
    return true;
}

static Counter[] LoadScene(World world)
{
    var json = new StringBuilder("[");
    for (int i = 0; i < Components; i++)
    {
        json.Append(i == 0 ? "" : ",").Append("{\"name\":\"Counter").Append(i).Append("\",\"components\":[{\"type\":\"Counter\"}]}");
    }
    json.Append(']');
    world.Templates.RegisterType(typeof(Counter));
    world.Scenes.Register("Counters", SceneSource.FromText(json.ToString(), "counters.json"));
    return [.. world.Scenes.LoadNow("Counters").Select(o => o.GetComponent<Counter>()!)];
}

static Counter[] BuildInCode(World world, bool interleaved)
{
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
    return counters;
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

internal enum Layout
{
    Scene,
    Interleaved,
    Block,
}
