using System.Numerics;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// What the mouse and the gesture keys did in one frame. <see cref="LeftClicked"/> is set when a press
/// and its release both fell between two frames, so a fast click still makes a touch.
/// </summary>
/// <param name="Position">Mouse position in window pixels, top-left origin.</param>
/// <param name="Left">Left button held.</param>
/// <param name="Right">Right button held (two-finger twist).</param>
/// <param name="ThreeFingers">The three-finger key held.</param>
/// <param name="TwistKeys">−1 or +1 while a twist key is held, else 0.</param>
/// <param name="Time">Real time of the sample, in seconds.</param>
/// <param name="LeftClicked">A left press and its release both fell between the last frame and this one.</param>
internal readonly record struct PointerSample(
    Vector2 Position,
    bool Left,
    bool Right = false,
    bool ThreeFingers = false,
    int TwistKeys = 0,
    double Time = 0,
    bool LeftClicked = false);
