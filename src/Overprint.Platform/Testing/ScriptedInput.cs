using System.Numerics;
using Overprint.Platform.Input;

namespace Overprint.Platform.Testing;

/// <summary>
/// Input for tests: script finger downs, moves and ups between frames; each call takes effect at the next
/// frame's input step. Helpers cover taps, drags, three fingers and orientation.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly TouchSynthesizer touches = new();
    private (float Notches, Vector2 At) wheel;

    /// <summary>The device orientation reported from the next frame on.</summary>
    public DeviceOrientation Orientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>The tap counting rules.</summary>
    public TouchSynthesizer Touches => touches;

    /// <summary>Finger <paramref name="finger"/> touches at <paramref name="position"/>.</summary>
    public void Press(Vector2 position, int finger = 0) => touches.Down(finger, position);

    /// <summary>Finger <paramref name="finger"/> moves to <paramref name="position"/>.</summary>
    public void MoveTo(Vector2 position, int finger = 0) => touches.Move(finger, position);

    /// <summary>Finger <paramref name="finger"/> lifts.</summary>
    public void Release(int finger = 0) => touches.Up(finger);

    /// <summary>The system cancels finger <paramref name="finger"/>.</summary>
    public void CancelTouch(int finger = 0) => touches.Cancel(finger);

    /// <summary>A press and release: Began in the next frame, Ended in the one after.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        touches.Down(finger, position);
        touches.Up(finger);
    }

    /// <summary>Three fingers down (ids 0, 1, 2) around <paramref name="centre"/>.</summary>
    public void ThreeFingersDown(Vector2 centre)
    {
        for (int i = 0; i < 3; i++)
        {
            touches.Down(i, centre + new Vector2((i - 1) * 60f, 0f));
        }
    }

    /// <summary>Lifts fingers 0, 1 and 2.</summary>
    public void ThreeFingersUp()
    {
        for (int i = 0; i < 3; i++)
        {
            touches.Up(i);
        }
    }

    /// <summary>The wheel turns <paramref name="notches"/> (positive scrolls up) over <paramref name="position"/> in the next frame.</summary>
    public void Wheel(float notches, Vector2 position) => wheel = (notches, position);

    /// <inheritdoc />
    public InputSample Poll(double realTime)
    {
        var (notches, at) = wheel;
        wheel = (0f, default);
        return new(touches.Advance(realTime), Orientation, notches, at);
    }
}
