using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Platform.Routines;

/// <summary>
/// What a routine yields. Built only through the factories. Every wait yielded in frame N is first checked in
/// the routines step of frame N+1, except <see cref="EndOfFrame"/>, which resumes in the end-of-frame step of the
/// same frame when that step is still ahead.
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, double seconds = 0, Func<bool>? condition = null, object? target = null)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Target = target;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resume at the end of this frame, after every routine step.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    /// <summary>The kind of wait.</summary>
    public WaitKind Kind { get; }

    internal double Duration { get; }

    internal Func<bool>? Condition { get; }

    internal object? Target { get; }

    /// <summary>Resume once <paramref name="seconds"/> of scaled time have passed (a time scale of 0 holds it).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, CheckSeconds(seconds));

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, CheckSeconds(seconds));

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the first frame in which <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, condition: condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once <paramref name="routine"/> has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, target: routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Resume once <paramref name="operation"/> is done; it is cancelled when this routine ends first.</summary>
    public static Wait For(WebOperation operation) => new(WaitKind.WebOperation, target: operation ?? throw new ArgumentNullException(nameof(operation)));

    /// <summary>Resume once <paramref name="load"/> has been applied.</summary>
    public static Wait For(SceneLoad load) => new(WaitKind.SceneLoad, target: load ?? throw new ArgumentNullException(nameof(load)));

    private static double CheckSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait needs a number of seconds.");
        }
        return Math.Max(0.0, seconds);
    }

    /// <inheritdoc />
    public override string ToString() => Kind switch
    {
        WaitKind.Seconds or WaitKind.RealSeconds => $"{Kind}({Duration})",
        _ => Kind.ToString(),
    };
}
