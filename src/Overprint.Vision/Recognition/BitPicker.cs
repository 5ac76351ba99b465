using System.Numerics;

namespace Overprint.Vision.Recognition;

/// <summary>
/// Chooses hash key bits from the descriptors themselves. The bits of real pictures' descriptors are far from
/// even and independent, and a key of lopsided or correlated bits piles most rows into a few buckets: so a key
/// takes bits set in about half the rows, each as little correlated with the key's other bits as possible.
/// </summary>
internal sealed class BitPicker
{
    private const int SampleRows = 16_384;

    private const int Choices = 24;

    private readonly double[] mean = new double[256];
    private readonly double[,] correlation = new double[256, 256];

    public BitPicker(ReadOnlySpan<ulong> descriptors)
    {
        var rows = descriptors.Length / 4;
        var step = Math.Max(1, rows / SampleRows);
        var sampled = rows == 0 ? 0 : ((rows - 1) / step) + 1;
        var words = (sampled + 63) / 64;
        var columns = new ulong[256][];
        for (var b = 0; b < 256; b++)
        {
            columns[b] = new ulong[words];
        }

        for (var i = 0; i < sampled; i++)
        {
            var row = descriptors.Slice(i * step * 4, 4);
            for (var b = 0; b < 256; b++)
            {
                if (((row[b >> 6] >> (b & 63)) & 1) != 0)
                {
                    columns[b][i >> 6] |= 1UL << (i & 63);
                }
            }
        }

        var n = Math.Max(1, sampled);
        var ones = new int[256];
        for (var b = 0; b < 256; b++)
        {
            ones[b] = columns[b].Sum(w => BitOperations.PopCount(w));
            mean[b] = ones[b] / (double)n;
        }

        for (var a = 0; a < 256; a++)
        {
            for (var b = a + 1; b < 256; b++)
            {
                var both = 0;
                for (var w = 0; w < words; w++)
                {
                    both += BitOperations.PopCount(columns[a][w] & columns[b][w]);
                }

                double pa = mean[a], pb = mean[b];
                var denominator = Math.Sqrt(pa * (1 - pa) * pb * (1 - pb));
                var c = denominator < 1e-9 ? 1 : ((both / (double)n) - (pa * pb)) / denominator;
                correlation[a, b] = correlation[b, a] = Math.Abs(c);
            }
        }
    }

    /// <summary>One table's key bits; the random source makes each table draw a different set.</summary>
    public byte[] Table(int keyBits, Random random)
    {
        var chosen = new List<int>();
        var order = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).ToArray();
        while (chosen.Count < keyBits)
        {
            // Among a random handful of unused bits, the one that keeps the key most even and least redundant.
            var best = -1;
            var bestCost = double.MaxValue;
            foreach (var b in order.Where(b => !chosen.Contains(b)).Take(Choices))
            {
                var cost = (4 * Math.Abs(mean[b] - 0.5)) + chosen.Select(c => correlation[b, c]).DefaultIfEmpty(0).Max();
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = b;
                }
            }

            chosen.Add(best);
            order = [.. order.Where(b => b != best).OrderBy(_ => random.Next())];
        }

        return [.. chosen.Select(b => (byte)b)];
    }
}
