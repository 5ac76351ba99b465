namespace Overprint.Platform.Web;

/// <summary>
/// A download body of announced length while it arrives: one array that fills from the front, so a reader
/// can start on the first bytes while the rest is still on the way. Bytes never change once in.
/// </summary>
public sealed class ArrivingBody
{
    private readonly byte[] _buffer;
    private readonly object _gate = new();
    private int _arrived;
    private bool _ended;
    private int _waiting;
    // The smallest count a waiter waits for: a read that does not reach it wakes nobody.
    private int _wanted = int.MaxValue;

    /// <summary>A body that will fill <paramref name="buffer"/>; its filler calls <see cref="Advance"/> and <see cref="End"/>.</summary>
    public ArrivingBody(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffer = buffer;
    }

    /// <summary>The announced length.</summary>
    public int Length => _buffer.Length;

    /// <summary>How many bytes are in so far.</summary>
    public int Arrived => Volatile.Read(ref _arrived);

    /// <summary>The bytes in so far.</summary>
    public ReadOnlyMemory<byte> Bytes => _buffer.AsMemory(0, Arrived);

    /// <summary>Marks the first <paramref name="arrived"/> bytes as in.</summary>
    public void Advance(int arrived)
    {
        if (arrived < Arrived || arrived > _buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(arrived));
        }
        // A full fence, so that either a waiter sees these bytes or this sees the waiter; the lock is only taken then.
        Interlocked.Exchange(ref _arrived, arrived);
        if (Volatile.Read(ref _waiting) > 0 && arrived >= Volatile.Read(ref _wanted))
        {
            lock (_gate)
            {
                // Every waiter wakes and lowers it again for what it still waits for.
                _wanted = int.MaxValue;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>No more bytes will come (complete, failed or cancelled); wakes every waiter.</summary>
    public void End()
    {
        lock (_gate)
        {
            _ended = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until the first <paramref name="count"/> bytes are in (true) or the body ended without them (false).</summary>
    public bool WaitFor(int count)
    {
        if (count > _buffer.Length)
        {
            return false;
        }
        if (Arrived >= count)
        {
            return true;
        }
        lock (_gate)
        {
            Interlocked.Increment(ref _waiting);
            try
            {
                while (Arrived < count && !_ended)
                {
                    // Lowered (a full fence) before the count is checked again, so an advance past it after that check sees it.
                    Interlocked.Exchange(ref _wanted, Math.Min(_wanted, count));
                    if (Arrived >= count)
                    {
                        break;
                    }
                    Monitor.Wait(_gate);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
            return Arrived >= count;
        }
    }

    /// <summary>Blocks until the whole body is in and returns it, or null when it ended short.</summary>
    public byte[]? WaitForWhole() => WaitFor(_buffer.Length) ? _buffer : null;
}
