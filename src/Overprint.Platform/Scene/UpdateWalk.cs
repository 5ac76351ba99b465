using System.Runtime.CompilerServices;

namespace Overprint.Platform.Scene;

/// <summary>
/// The components with their own <c>OnUpdate</c>, in creation order, each in a slot that holds it while it ticks
/// (started, active and enabled) and null while it does not, so the walk reads no flag on the component. The slots
/// are cut into segments: a long stretch of one type is walked by a runner made for that type, which calls its
/// override directly (the JIT inlines it, as in a loop written for that type); mixed stretches go through the
/// virtual call. Members only join at the start step and leave at compaction, never during the walk; a component
/// that stops or starts ticking during the walk only empties or fills its own slot.
/// </summary>
internal sealed class UpdateWalk
{
    // Shorter stretches of one type are walked virtually: a runner call per stretch would cost more than it saves.
    private const int TypedRunLength = 8;

    private static readonly UpdateRunner Virtual = RunVirtual;

    private readonly List<UpdateSegment> segments = [];
    private Component[] members = [];
    private Component?[] slots = [];
    private int count;
    private int cleanUpTo;

    /// <summary>The slot whose <c>OnUpdate</c> runs (or last ran); read after an exception to name the component.</summary>
    internal int cursor;

    /// <summary>The index of the segment being walked.</summary>
    internal int segment;

    internal int Count => count;

    internal Component Member(int slot) => members[slot];

    /// <summary>Appends <paramref name="c"/> (after every member already in the walk), not yet ticking.</summary>
    internal void Add(Component c)
    {
        if (count == members.Length)
        {
            int size = Math.Max(16, count * 2);
            Array.Resize(ref members, size);
            Array.Resize(ref slots, size);
        }
        members[count] = c;
        slots[count] = null;
        c.updateSlot = count;
        count++;
    }

    /// <summary>Makes room for <paramref name="more"/> members.</summary>
    internal void Reserve(int more)
    {
        if (count + more > members.Length)
        {
            Array.Resize(ref members, count + more);
            Array.Resize(ref slots, count + more);
        }
    }

    internal static void SetTicking(Component c, UpdateWalk walk, bool ticking)
    {
        int slot = c.updateSlot;
        if (slot >= 0)
        {
            walk.slots[slot] = ticking ? c : null;
        }
    }

    internal static bool IsTicking(Component c, UpdateWalk walk) => c.updateSlot >= 0 && walk.slots[c.updateSlot] is not null;

    /// <summary>Drops destroyed members, keeping the order of the rest.</summary>
    internal void Compact()
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Component c = members[i];
            if (c.destroyed)
            {
                c.updateSlot = -1;
                continue;
            }
            members[kept] = c;
            slots[kept] = slots[i];
            c.updateSlot = kept;
            kept++;
        }
        Array.Clear(members, kept, count - kept);
        Array.Clear(slots, kept, count - kept);
        count = kept;
        segments.Clear();
        cleanUpTo = 0;
    }

    /// <summary>Starts this frame's walk.</summary>
    internal void Run()
    {
        Cut();
        segment = 0;
        RunFrom(0);
    }

    /// <summary>Goes on with the walk from slot <paramref name="from"/> of segment <c>segment</c> (after an exception).</summary>
    internal void RunFrom(int from)
    {
        Component?[] s = slots;
        for (int i = segment; i < segments.Count; i++)
        {
            segment = i;
            UpdateSegment seg = segments[i];
            seg.Runner(s, Math.Max(from, seg.Start), seg.End, this);
        }
    }

    // Members joined since the last walk re-cut only the tail: the last segment and what follows it.
    private void Cut()
    {
        if (cleanUpTo == count)
        {
            return;
        }
        int from = 0;
        if (segments.Count > 0)
        {
            from = segments[^1].Start;
            segments.RemoveAt(segments.Count - 1);
        }
        int mixedStart = from;
        int i = from;
        while (i < count)
        {
            Type type = members[i].GetType();
            int end = i + 1;
            while (end < count && members[end].GetType() == type)
            {
                end++;
            }
            UpdateRunner? typed = end - i >= TypedRunLength ? TypedUpdateRunners.For(type) : null;
            if (typed is not null)
            {
                if (mixedStart < i)
                {
                    segments.Add(new UpdateSegment(Virtual, mixedStart, i));
                }
                segments.Add(new UpdateSegment(typed, i, end));
                mixedStart = end;
            }
            i = end;
        }
        if (mixedStart < count)
        {
            segments.Add(new UpdateSegment(Virtual, mixedStart, count));
        }
        cleanUpTo = count;
    }

    // Kept out of any try block so that the loop's locals stay in registers; the cursor says who threw.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RunVirtual(Component?[] slots, int start, int end, UpdateWalk walk)
    {
        for (int i = start; i < end; i++)
        {
            Component? c = slots[i];
            if (c is not null)
            {
                walk.cursor = i;
                c.OnUpdate();
            }
        }
    }
}
