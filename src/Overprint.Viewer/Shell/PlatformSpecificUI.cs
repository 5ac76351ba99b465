using Overprint.Platform.Scene;

namespace Overprint.Viewer.Shell;

/// <summary>Shows the Android variant of a piece of UI and hides the iOS one.</summary>
public sealed class PlatformSpecificUI : Component
{
    public SceneObject? iOS_UI;
    public SceneObject? android_UI;

    protected override void OnStart()
    {
        iOS_UI?.SetActive(false);
        android_UI?.SetActive(true);
    }
}
