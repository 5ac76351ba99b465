/*
 * Checks that InMemoryClips ties bytes to the string instance Add returns, not to its text, and
 * lets them go with that instance.
 */
using System.Runtime.CompilerServices;
using Overprint.Platform.Media;
using Xunit;

namespace Overprint.Platform.Tests.Media;

public sealed class InMemoryClipsTests
{
    [Fact]
    public void A_location_stands_for_its_own_bytes_by_identity_and_frees_them_once_dropped()
    {
        string first = InMemoryClips.Add("Bundle/video/a.mp4", new byte[] { 1 });
        string second = InMemoryClips.Add("Bundle/video/a.mp4", new byte[] { 2 });
        // Same text, different instances: the lookups below must still tell them apart.
        Assert.Equal(first, second);
        Assert.True(InMemoryClips.TryGet(first, out var a) && a.Span[0] == 1);
        Assert.True(InMemoryClips.TryGet(second, out var b) && b.Span[0] == 2);
        // The text alone names no clip: content cannot reach another bundle's clip by writing its location.
        Assert.False(InMemoryClips.Contains("memory:Bundle/video/a.mp4"));
        Assert.Equal("a.mp4", InMemoryClips.FileName(first));
        // Even an empty name gives a location of its own each time.
        string unnamed = InMemoryClips.Add("", new byte[] { 3 });
        Assert.True(InMemoryClips.TryGet(InMemoryClips.Add("", new byte[] { 4 }), out var d) && d.Span[0] == 4);
        Assert.True(InMemoryClips.TryGet(unnamed, out var c) && c.Span[0] == 3);
        Assert.False(InMemoryClips.Contains(InMemoryClips.Scheme));

        WeakReference dropped = AddAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.IsAlive);
        // Keeps both locations reachable through the collections, which could otherwise count them
        // as dead after their last use.
        GC.KeepAlive(first);
        GC.KeepAlive(second);
    }

    /// <summary>
    /// Not inlined, so no local or temporary in the caller's frame can keep the bytes or their
    /// location alive during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference AddAndDrop()
    {
        var bytes = new byte[100_000];
        InMemoryClips.Add("Bundle/video/gone.mp4", bytes);
        return new WeakReference(bytes);
    }
}
