using Overprint.Platform.Scene;

namespace Overprint.Viewer.Shell;

/// <summary>Holds the AR safety warning until the user acknowledges it.</summary>
public sealed class ARSafety : Component
{
    public SceneObject? promptUI;

    public void HideARWarning() => promptUI?.SetActive(false);
}
