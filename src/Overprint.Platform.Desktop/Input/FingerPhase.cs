/*
 * Names each stage of a simulated touch, which `DesktopInputSource.ToTouch` maps to engine phases.
 */
namespace Overprint.Platform.Desktop.Input;

public enum FingerPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
