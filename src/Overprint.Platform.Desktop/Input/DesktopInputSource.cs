using Overprint.Platform.Input;

namespace Overprint.Platform.Desktop.Input;

/// <summary>The window's touches and orientation as the engine polls them; the host fills it before each frame.</summary>
public sealed class DesktopInputSource : IInputSource
{
    private InputSample current = InputSample.Empty;

    public void Set(IReadOnlyList<FingerTouch> fingers, DeviceOrientation orientation, float wheel = 0f, System.Numerics.Vector2 wheelPosition = default)
    {
        ArgumentNullException.ThrowIfNull(fingers);
        if (fingers.Count == 0 && current.Touches.Count == 0 && current.Orientation == orientation && wheel == 0 && current.Wheel == 0)
        {
            // Nothing touched or turned: the last sample says the same, and an idle frame allocates nothing.
            return;
        }

        var touches = fingers.Count == 0 ? [] : new Touch[fingers.Count];
        for (var i = 0; i < touches.Length; i++)
        {
            touches[i] = ToTouch(fingers[i]);
        }

        current = new InputSample(touches, orientation, wheel, wheelPosition);
    }

    public InputSample Poll(double realTime) => current;

    public static Touch ToTouch(FingerTouch f) => new(f.FingerId, f.Position, f.DeltaPosition, f.Phase switch
    {
        FingerPhase.Began => TouchPhase.Began,
        FingerPhase.Moved => TouchPhase.Moved,
        FingerPhase.Stationary => TouchPhase.Stationary,
        _ => TouchPhase.Ended,
    }, f.TapCount);

    /// <summary>The window's shape gives landscape or portrait unless the user chose upside down or lying flat.</summary>
    public static DeviceOrientation Orientation(int width, int height, OrientationChoice choice) => choice switch
    {
        OrientationChoice.PortraitUpsideDown => DeviceOrientation.PortraitUpsideDown,
        OrientationChoice.FaceUp => DeviceOrientation.FaceUp,
        OrientationChoice.FaceDown => DeviceOrientation.FaceDown,
        _ => width > height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait,
    };
}
