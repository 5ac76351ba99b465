/*
 * Checks the smoothing filter on synthetic signals at 60 samples a second: noise around zero must
 * shrink, a steady ramp must be followed closely, and a reset must clear what came before. The
 * filter works in place on a span and keeps state between calls, so the order of calls within a
 * test matters.
 */
using Overprint.Vision.Tracking;
using Xunit;

namespace Overprint.Vision.Tests.Tracking;

public sealed class OneEuroFilterTests
{
    private const double Dt = 1 / 60.0;

    [Fact]
    public void SteadiesAStillSignal_ButFollowsAFastMoveWithLittleLag()
    {
        var random = new Random(3);
        var filter = new OneEuroFilter(1, 1.5, 8.0);
        // The first 60 outputs are dropped while the filter settles, leaving 240 to measure.
        var still = Enumerable.Range(0, 300).Select(_ => Run(filter, 0.01 * Gaussian(random))).Skip(60).ToArray();
        Assert.True(Spread(still) < 0.01 / 2.5, $"jitter {Spread(still):0.0000}");

        // A move at 2 units a second: the adaptive cutoff keeps the lag well under a fixed low-pass's.
        filter.Reset();
        var fixedCutoff = new OneEuroFilter(1, 1.5, 0);
        double lag = 0, fixedLag = 0;
        for (var i = 0; i < 120; i++)
        {
            var x = 2 * i * Dt;
            // Overwritten on each pass, so the assertions see only the lag at the last sample,
            // once the ramp has been running for two seconds.
            lag = x - Run(filter, x);
            fixedLag = x - Run(fixedCutoff, x);
        }

        Assert.True(lag < 0.02, $"lag {lag:0.000}");
        Assert.True(lag < fixedLag / 5, $"lag {lag:0.000} against {fixedLag:0.000}");
    }

    [Fact]
    public void TheFirstValueAfterAResetPassesUnchanged_AndABadTimeStepDoesNotPoisonIt()
    {
        var filter = new OneEuroFilter(2, 1, 1);
        Span<double> v = [5, -3];
        filter.Filter(v, Dt);
        Assert.Equal([5.0, -3.0], v.ToArray());

        Span<double> next = [6, -2];
        // A time step of zero must return the new values as they are, not NaN or infinity.
        filter.Filter(next, 0);
        Assert.Equal([6.0, -2.0], next.ToArray());
        Assert.Throws<ArgumentException>(() => filter.Filter(new double[3], Dt));
    }

    private static double Run(OneEuroFilter filter, double x)
    {
        Span<double> v = [x];
        filter.Filter(v, Dt);
        return v[0];
    }

    private static double Spread(double[] xs)
    {
        var mean = xs.Average();
        return Math.Sqrt(xs.Average(x => (x - mean) * (x - mean)));
    }

    /// <summary>
    /// Box-Muller transform: 1 - NextDouble() lies in (0, 1], which keeps Log away from zero.
    /// </summary>
    private static double Gaussian(Random random) => Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
