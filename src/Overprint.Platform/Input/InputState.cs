namespace Overprint.Platform.Input;

/// <summary>Touches and orientation for the current frame (<c>world.Input</c>), read from <see cref="Source"/> at the input step.</summary>
public sealed class InputState
{
    private InputSample sample = InputSample.Empty;

    /// <summary>Where input comes from; null gives no touches.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>The number of touches this frame.</summary>
    public int TouchCount => sample.Touches.Count;

    /// <summary>The touches of this frame, in finger order.</summary>
    public IReadOnlyList<Touch> Touches => sample.Touches;

    /// <summary>Notches the scroll wheel turned this frame (positive scrolls up); 0 without a wheel.</summary>
    public float Wheel => sample.Wheel;

    /// <summary>Where the pointer was when the wheel turned (pixels, top-left origin).</summary>
    public System.Numerics.Vector2 WheelPosition => sample.WheelPosition;

    /// <summary>How the device is held.</summary>
    public DeviceOrientation DeviceOrientation => sample.Orientation;

    /// <summary>The touch at <paramref name="index"/> (0 is the first).</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)sample.Touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {sample.Touches.Count} touches this frame.");
        }
        return sample.Touches[index];
    }

    internal void Poll(double realTime) => sample = Source?.Poll(realTime) ?? InputSample.Empty;
}
