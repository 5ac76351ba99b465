using System.Runtime;

namespace Overprint.Platform.Diagnostics;

/// <summary>
/// Gives the system back the memory of large work that was thrown away. The collector frees such memory lazily
/// and keeps the freed pages for later: after a refused 480 MB bundle the process kept its resident size, and the
/// next refusal added as much again before a collection ran. A refused load calls <see cref="Dropped"/>.
/// </summary>
public static class TransientMemory
{
    /// <summary>Below this much dropped work the collector's own pace is fine.</summary>
    public const long Threshold = 32L * 1024 * 1024;

    private static readonly Lock Gate = new();

    /// <summary>Collections run so far (for tests and benchmarks).</summary>
    public static int Collections { get; private set; }

    /// <summary>
    /// Says that work which allocated <paramref name="allocatedBytes"/> was dropped and nothing holds it any more;
    /// when that is over <see cref="Threshold"/>, a compacting collection returns the freed pages to the system.
    /// </summary>
    public static void Dropped(long allocatedBytes)
    {
        if (allocatedBytes < Threshold)
        {
            return;
        }

        // One at a time: two loads refused together need one collection, not two back to back.
        if (!Gate.TryEnter())
        {
            return;
        }

        try
        {
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Collections++;
        }
        finally
        {
            Gate.Exit();
        }
    }
}
