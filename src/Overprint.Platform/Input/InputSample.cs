namespace Overprint.Platform.Input;

/// <summary>What an input source reports for one frame.</summary>
/// <param name="Touches">The touches of the frame, in finger order.</param>
/// <param name="Orientation">The device orientation.</param>
public sealed record InputSample(IReadOnlyList<Touch> Touches, DeviceOrientation Orientation)
{
    /// <summary>No touches, orientation unknown.</summary>
    public static InputSample Empty { get; } = new([], DeviceOrientation.Unknown);
}
