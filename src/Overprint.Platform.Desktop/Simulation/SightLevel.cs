namespace Overprint.Platform.Desktop.Simulation;

/// <summary>How well the phone sees a desk item, after hysteresis.</summary>
public enum SightLevel
{
    Out,
    Partial,
    Full,
}
