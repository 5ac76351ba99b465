using Overprint.Platform.Scene;

namespace Overprint.Viewer.Shell;

/// <summary>
/// A navigation button's target: loads a scene by name. Only the first press of each component is
/// counted in analytics, so repeated presses of one button do not inflate the figures.
/// </summary>
public sealed class GoToScene : Component
{
    private bool overloadInhibitor;

    public void ChangeSceneToString(string sceneName)
    {
        if (!overloadInhibitor)
        {
            overloadInhibitor = true;
            var button = sceneName switch
            {
                "ButtonsScene" => "Menu",
                "ARScanningScene" => "Scan",
                _ => null,
            };
            if (button is not null)
            {
                World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["UIButton"] = button });
            }
        }

        World.Scenes.LoadAsync(sceneName);
        World.Log.Info("Scene changed to: " + sceneName);
    }
}
