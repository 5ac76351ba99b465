namespace Overprint.Platform.Time;

/// <summary>Source of real elapsed time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the previous call (the first call returns the time since creation or a fixed step).</summary>
    float Tick();
}
