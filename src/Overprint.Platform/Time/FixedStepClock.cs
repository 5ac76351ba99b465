namespace Overprint.Platform.Time;

/// <summary>A clock that advances by the same step every frame, so headless runs are repeatable.</summary>
public sealed class FixedStepClock : IClock
{
    /// <summary>Creates a clock that reports <paramref name="delta"/> seconds per frame.</summary>
    public FixedStepClock(float delta)
    {
        if (!(delta >= 0f) || float.IsInfinity(delta))
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "The step must be a finite number of seconds, zero or more.");
        }
        Delta = delta;
    }

    /// <summary>Seconds reported per frame; may be changed between frames.</summary>
    public float Delta { get; set; }

    /// <inheritdoc />
    public float Tick() => Delta;
}
