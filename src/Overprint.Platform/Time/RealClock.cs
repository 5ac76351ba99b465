using System.Diagnostics;

namespace Overprint.Platform.Time;

/// <summary>Wall-clock time for the window; large stalls are clamped so one hiccup does not jump routines far ahead.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private long last;

    /// <summary>Largest delta reported for one frame, in seconds.</summary>
    public float MaxDelta { get; set; } = 0.25f;

    /// <inheritdoc />
    public float Tick()
    {
        long now = watch.ElapsedTicks;
        float delta = (float)((now - last) / (double)Stopwatch.Frequency);
        last = now;
        return Math.Min(delta, MaxDelta);
    }
}
