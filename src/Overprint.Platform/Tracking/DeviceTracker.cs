namespace Overprint.Platform.Tracking;

/// <summary>The positional device tracker: while active, a target that leaves the view stays extended tracked.</summary>
public sealed class DeviceTracker
{
    /// <summary>Whether it runs.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Starts it; returns true (starting a running tracker changes nothing).</summary>
    public bool Start()
    {
        IsActive = true;
        return true;
    }

    /// <summary>Stops it.</summary>
    public void Stop() => IsActive = false;
}
