using System.Numerics;

namespace Overprint.Platform.Input;

/// <summary>
/// Turns raw finger downs, moves and ups (from a mouse, keys or a script) into per-frame touches with phases,
/// deltas and tap counts. A press and release between two polls still shows as Began, then Ended next frame.
/// Taps count up when a touch begins within <see cref="MultiTapInterval"/> of the previous short tap's end and
/// within <see cref="MultiTapRadius"/> pixels of it.
/// </summary>
public sealed class TouchSynthesizer
{
    private readonly SortedDictionary<int, Finger> fingers = [];
    private readonly List<(int Finger, Kind Kind, Vector2 Position)> queue = [];
    private double lastTapEnd = double.NegativeInfinity;
    private Vector2 lastTapPosition;
    private int lastTapCount;

    private enum Kind
    {
        Down,
        Move,
        Up,
        Cancel,
    }

    private sealed class Finger
    {
        public Vector2 Position;
        public Vector2 Reported;
        public TouchPhase Phase;
        public int TapCount;
        public double BeganAt;
        public bool Up;
        public bool Cancelled;
        public bool Fresh;
    }

    /// <summary>Longest gap in seconds between one tap's end and the next tap's start that still counts up.</summary>
    public float MultiTapInterval { get; set; } = 0.5f;

    /// <summary>Largest distance in pixels between successive taps that still counts up.</summary>
    public float MultiTapRadius { get; set; } = 40f;

    /// <summary>The number of fingers touching now (including those that lift at the next poll).</summary>
    public int ActiveFingers => fingers.Count(f => !f.Value.Up);

    /// <summary>A finger touches at <paramref name="position"/>.</summary>
    public void Down(int finger, Vector2 position) => queue.Add((finger, Kind.Down, position));

    /// <summary>A finger moves to <paramref name="position"/>.</summary>
    public void Move(int finger, Vector2 position) => queue.Add((finger, Kind.Move, position));

    /// <summary>A finger lifts.</summary>
    public void Up(int finger) => queue.Add((finger, Kind.Up, default));

    /// <summary>The system cancels a finger's touch.</summary>
    public void Cancel(int finger) => queue.Add((finger, Kind.Cancel, default));

    /// <summary>The touches for the frame starting at <paramref name="now"/> (seconds).</summary>
    public IReadOnlyList<Touch> Advance(double now)
    {
        foreach (int id in fingers.Where(f => f.Value.Up).Select(f => f.Key).ToArray())
        {
            fingers.Remove(id);
        }
        foreach (Finger f in fingers.Values)
        {
            f.Fresh = false;
        }
        var deferred = new List<(int, Kind, Vector2)>();
        foreach ((int id, Kind kind, Vector2 pos) in queue)
        {
            fingers.TryGetValue(id, out Finger? f);
            if (f is { Fresh: true } && kind is Kind.Up or Kind.Cancel or Kind.Down)
            {
                // A finger that began this frame must be seen once before it ends.
                deferred.Add((id, kind, pos));
                continue;
            }
            if (deferred.Any(d => d.Item1 == id))
            {
                deferred.Add((id, kind, pos));
                continue;
            }
            switch (kind)
            {
                case Kind.Down when f is null || f.Up:
                    int taps = 1;
                    if (now - lastTapEnd <= MultiTapInterval && Vector2.Distance(pos, lastTapPosition) <= MultiTapRadius)
                    {
                        taps = lastTapCount + 1;
                    }
                    fingers[id] = new Finger { Position = pos, Reported = pos, Phase = TouchPhase.Began, TapCount = taps, BeganAt = now, Fresh = true };
                    break;
                case Kind.Move when f is not null && !f.Up:
                    f.Position = pos;
                    break;
                case Kind.Up when f is not null && !f.Up:
                    f.Up = true;
                    break;
                case Kind.Cancel when f is not null && !f.Up:
                    f.Up = true;
                    f.Cancelled = true;
                    break;
            }
        }
        queue.Clear();
        queue.AddRange(deferred);

        var touches = new List<Touch>(fingers.Count);
        foreach ((int id, Finger f) in fingers)
        {
            Vector2 delta = f.Position - f.Reported;
            TouchPhase phase;
            if (f.Fresh)
            {
                phase = TouchPhase.Began;
                delta = Vector2.Zero;
            }
            else if (f.Up)
            {
                phase = f.Cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
                if (!f.Cancelled)
                {
                    bool shortTap = now - f.BeganAt <= MultiTapInterval;
                    lastTapEnd = shortTap ? now : double.NegativeInfinity;
                    lastTapPosition = f.Position;
                    lastTapCount = f.TapCount;
                }
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            f.Reported = f.Position;
            f.Phase = phase;
            touches.Add(new Touch(id, f.Position, delta, phase, f.TapCount));
        }
        return touches;
    }
}
