namespace Overprint.Platform.Web;

/// <summary>
/// A download body of announced length while it arrives: one array that fills from the front, so a reader
/// can start on the first bytes while the rest is still on the way. Bytes never change once in.
/// </summary>
public sealed class ArrivingBody
{
    private readonly byte[] buffer;
    private readonly object gate = new();
    private int arrived;
    private bool ended;
    private int waiting;
    // The smallest count a waiter waits for: a read that does not reach it wakes nobody.
    private int wanted = int.MaxValue;

    /// <summary>A body that will fill <paramref name="buffer"/>; its filler calls <see cref="Advance"/> and <see cref="End"/>.</summary>
    public ArrivingBody(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        this.buffer = buffer;
    }

    /// <summary>The announced length.</summary>
    public int Length => buffer.Length;

    /// <summary>How many bytes are in so far.</summary>
    public int Arrived => Volatile.Read(ref arrived);

    /// <summary>The bytes in so far.</summary>
    public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, Arrived);

    /// <summary>Marks the first <paramref name="arrived"/> bytes as in.</summary>
    public void Advance(int arrived)
    {
        if (arrived < Arrived || arrived > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(arrived));
        }
        // A full fence, so that either a waiter sees these bytes or this sees the waiter; the lock is only taken then.
        Interlocked.Exchange(ref this.arrived, arrived);
        if (Volatile.Read(ref waiting) > 0 && arrived >= Volatile.Read(ref wanted))
        {
            lock (gate)
            {
                // Every waiter wakes and lowers it again for what it still waits for.
                wanted = int.MaxValue;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>No more bytes will come (complete, failed or cancelled); wakes every waiter.</summary>
    public void End()
    {
        lock (gate)
        {
            ended = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until the first <paramref name="count"/> bytes are in (true) or the body ended without them (false).</summary>
    public bool WaitFor(int count)
    {
        if (count > buffer.Length)
        {
            return false;
        }
        if (Arrived >= count)
        {
            return true;
        }
        lock (gate)
        {
            Interlocked.Increment(ref waiting);
            try
            {
                while (Arrived < count && !ended)
                {
                    // Lowered (a full fence) before the count is checked again, so an advance past it after that check sees it.
                    Interlocked.Exchange(ref wanted, Math.Min(wanted, count));
                    if (Arrived >= count)
                    {
                        break;
                    }
                    Monitor.Wait(gate);
                }
            }
            finally
            {
                Interlocked.Decrement(ref waiting);
            }
            return Arrived >= count;
        }
    }

    /// <summary>Blocks until the whole body is in and returns it, or null when it ended short.</summary>
    public byte[]? WaitForWhole() => WaitFor(buffer.Length) ? buffer : null;
}
