using System.Numerics;

namespace Overprint.Platform.Input;

/// <summary>What an input source reports for one frame.</summary>
/// <param name="Touches">The touches of the frame, in finger order.</param>
/// <param name="Orientation">The device orientation.</param>
/// <param name="Wheel">Notches the scroll wheel turned this frame (positive away from the user, scrolling up).</param>
/// <param name="WheelPosition">Where the pointer was when it turned (pixels, top-left origin).</param>
public sealed record InputSample(IReadOnlyList<Touch> Touches, DeviceOrientation Orientation, float Wheel = 0f, Vector2 WheelPosition = default)
{
    /// <summary>No touches, orientation unknown.</summary>
    public static InputSample Empty { get; } = new([], DeviceOrientation.Unknown);
}
