using Overprint.Platform.Scene;

namespace Overprint.Viewer.Input;

/// <summary>
/// The tap flags of one tap-driven component. The flags latch: the listener raises them and only the
/// owning component clears them, so a tap made while the owner is busy is acted on later.
/// </summary>
public sealed class TappableBehaviour : Component
{
    public bool hasBeenTapped;
    public bool hasBeenDoubleTapped;
    public bool isActive = true;

    /// <summary>What <see cref="TakeTap"/> found raised.</summary>
    public enum TapKind
    {
        None = 0,
        Single = 1,
        Double = 2,
    }

    public void WasTapped()
    {
        if (isActive)
        {
            hasBeenTapped = true;
        }
    }

    public void WasDoubleTapped()
    {
        if (isActive)
        {
            hasBeenDoubleTapped = true;
        }
    }

    /// <summary>
    /// Clears and returns the flag the owner acts on this frame: a single tap first, a double tap only in a
    /// frame without one, so both raised at once are handled over two frames.
    /// </summary>
    public TapKind TakeTap()
    {
        if (hasBeenTapped)
        {
            hasBeenTapped = false;
            return TapKind.Single;
        }

        if (hasBeenDoubleTapped)
        {
            hasBeenDoubleTapped = false;
            return TapKind.Double;
        }

        return TapKind.None;
    }
}
