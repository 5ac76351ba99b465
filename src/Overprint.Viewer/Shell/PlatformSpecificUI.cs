using Overprint.Platform.Scene;
using Overprint.Platform.UI;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Shows the variant of a piece of UI that fits the system the app runs on: the desktop one (its label naming the
/// system) when there is one and the app runs on a desktop, else the Android one; the iOS one is hidden.
/// </summary>
public sealed class PlatformSpecificUI : Component
{
    public SceneObject? iOS_UI;
    public SceneObject? android_UI;
    public SceneObject? desktop_UI;

    /// <summary>The desktop variant's text that names the system.</summary>
    public Text? desktopSystemLabel;

    /// <summary>The system's name as a store badge words it, or null on a phone.</summary>
    public static string? DesktopSystemName() =>
        OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? null
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : "your desktop";

    protected override void OnStart()
    {
        iOS_UI?.SetActive(false);
        var desktop = desktop_UI is not null ? DesktopSystemName() : null;
        android_UI?.SetActive(desktop is null);
        desktop_UI?.SetActive(desktop is not null);
        if (desktop is not null && desktopSystemLabel is not null)
        {
            desktopSystemLabel.text = desktop;
        }
    }
}
