namespace Overprint.Platform.Time;

/// <summary>Time as the components see it (<c>world.Time</c>); advanced once a frame by the world's clock.</summary>
public sealed class FrameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor from real to scaled time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be finite and not negative.");
            }
            timeScale = value;
        }
    }

    /// <summary>Frames started so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public float TimeSinceStart => (float)ScaledTotal;

    /// <summary>Real seconds since the world started, at the start of this frame.</summary>
    public float RealTimeSinceStartup => (float)RealTotal;

    // Totals are kept in double so long runs and waits compare without float drift.
    internal double ScaledTotal { get; private set; }

    internal double RealTotal { get; private set; }

    internal void Advance(float realDelta)
    {
        if (!(realDelta >= 0f) || float.IsInfinity(realDelta))
        {
            realDelta = 0f;
        }
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * timeScale;
        RealTotal += realDelta;
        ScaledTotal += DeltaTime;
    }
}
