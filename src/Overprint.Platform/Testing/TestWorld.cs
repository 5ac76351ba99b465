using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;

namespace Overprint.Platform.Testing;

/// <summary>
/// A headless world for tests: fixed-step clock, memory log and analytics, scripted input and tracking.
/// Frames are stepped explicitly; nothing waits on the wall clock.
/// </summary>
public sealed partial class TestWorld
{
    /// <summary>Largest number of frames one step call may run, so a wrong condition cannot hang a test.</summary>
    public const int MaxFramesPerCall = 100_000;

    /// <summary>Creates a world whose clock advances <paramref name="delta"/> seconds a frame.</summary>
    public TestWorld(float delta = 1f / 60f)
    {
        Clock = new FixedStepClock(delta);
        World = new World(Clock);
        LogSink = new MemoryLogSink();
        AnalyticsSink = new MemoryAnalyticsSink();
        World.Log.AddSink(LogSink);
        World.Analytics.AddSink(AnalyticsSink);
        // Preferences and records of a test never reach the user's own folders; nothing is made until written.
        string files = Path.Combine(Path.GetTempPath(), "overprint-testworld", Guid.NewGuid().ToString("N"));
        World.Paths = new Storage.AppPaths(Path.Combine(files, "config"), Path.Combine(files, "data"));
        Init();
    }

    partial void Init();

    /// <summary>The world under test.</summary>
    public World World { get; }

    /// <summary>The clock; change <see cref="FixedStepClock.Delta"/> to vary the step.</summary>
    public FixedStepClock Clock { get; }

    /// <summary>Every log line so far.</summary>
    public MemoryLogSink LogSink { get; }

    /// <summary>Every analytics event so far.</summary>
    public MemoryAnalyticsSink AnalyticsSink { get; }

    /// <summary>The log lines so far.</summary>
    public IReadOnlyList<LogLine> LogLines => LogSink.Lines;

    /// <summary>The texts of the log lines so far.</summary>
    public IReadOnlyList<string> LogTexts => LogSink.Lines.Select(l => l.Text).ToArray();

    /// <summary>The analytics events so far.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => AnalyticsSink.Events;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        if (frames < 0 || frames > MaxFramesPerCall)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, $"Between 0 and {MaxFramesPerCall} frames.");
        }
        for (int i = 0; i < frames; i++)
        {
            World.RunFrame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of scaled time have passed; returns the frames run.</summary>
    public int StepSeconds(float seconds)
    {
        double target = World.Time.TimeSinceStart + (double)seconds;
        int frames = 0;
        while (World.Time.TimeSinceStart < target - 1e-6)
        {
            if (++frames > MaxFramesPerCall)
            {
                throw new InvalidOperationException($"Time did not reach {seconds} s within {MaxFramesPerCall} frames (time scale {World.Time.TimeScale}, step {Clock.Delta}).");
            }
            World.RunFrame();
        }
        return frames;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/>. Returns the frames run.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int frames = 0;
        while (!condition())
        {
            if (++frames > maxFrames)
            {
                throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
            }
            World.RunFrame();
        }
        return frames;
    }

    /// <summary>Loads the registered scene <paramref name="name"/> at once and returns its roots.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string name) => World.Scenes.LoadNow(name);

    /// <summary>Registers <paramref name="json"/> as scene <paramref name="name"/> and loads it at once.</summary>
    public IReadOnlyList<SceneObject> LoadSceneJson(string json, string name = "TestScene", Data.IAssetSource? assets = null)
    {
        World.Scenes.Register(name, SceneSource.FromText(json, name, assets));
        return World.Scenes.LoadNow(name);
    }

    /// <summary>Creates an object in the world.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => World.CreateObject(name, parent);
}
