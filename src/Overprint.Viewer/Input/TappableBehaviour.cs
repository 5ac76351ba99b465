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
}
