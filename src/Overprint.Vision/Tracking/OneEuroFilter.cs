namespace Overprint.Vision.Tracking;

/// <summary>
/// The One-Euro low-pass filter over a vector of values: a cutoff that rises with the signal's speed, so a
/// still pose stops jittering while a fast move is followed without lag.
/// </summary>
internal sealed class OneEuroFilter
{
    private readonly double[] value;
    private readonly double[] speed;
    private bool primed;

    /// <param name="dimensions">How many values are filtered together (their speed is judged as one).</param>
    /// <param name="minCutoff">Cutoff frequency at rest, Hz: lower is steadier.</param>
    /// <param name="beta">How fast the cutoff rises with speed: higher lags less.</param>
    /// <param name="speedCutoff">Cutoff for the speed estimate itself, Hz.</param>
    public OneEuroFilter(int dimensions, double minCutoff, double beta, double speedCutoff = 1.0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dimensions, 1);
        if (!(minCutoff > 0) || !(speedCutoff > 0) || !(beta >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(minCutoff), "cutoffs must be positive and beta not negative");
        }

        value = new double[dimensions];
        speed = new double[dimensions];
        MinCutoff = minCutoff;
        Beta = beta;
        SpeedCutoff = speedCutoff;
    }

    public double MinCutoff { get; }

    public double Beta { get; }

    public double SpeedCutoff { get; }

    /// <summary>Forgets the past: the next value passes through unchanged.</summary>
    public void Reset() => primed = false;

    /// <summary>Filters <paramref name="value"/> in place, <paramref name="deltaSeconds"/> after the previous one.</summary>
    public void Filter(Span<double> value, double deltaSeconds)
    {
        if (value.Length != this.value.Length)
        {
            throw new ArgumentException($"the filter takes {this.value.Length} values", nameof(value));
        }

        if (!primed || !(deltaSeconds > 0))
        {
            Prime(value);
            return;
        }

        var speedAlpha = Alpha(SpeedCutoff, deltaSeconds);
        var speed = 0.0;
        for (var i = 0; i < value.Length; i++)
        {
            this.speed[i] += speedAlpha * (((value[i] - this.value[i]) / deltaSeconds) - this.speed[i]);
            speed += this.speed[i] * this.speed[i];
        }

        var alpha = Alpha(MinCutoff + (Beta * Math.Sqrt(speed)), deltaSeconds);
        for (var i = 0; i < value.Length; i++)
        {
            this.value[i] += alpha * (value[i] - this.value[i]);
            value[i] = this.value[i];
        }
    }

    private void Prime(ReadOnlySpan<double> value)
    {
        value.CopyTo(this.value);
        Array.Clear(speed);
        primed = true;
    }

    private static double Alpha(double cutoff, double delta)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + (tau / delta));
    }
}
