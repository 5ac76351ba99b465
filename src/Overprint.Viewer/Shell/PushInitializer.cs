using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Starts the push-notification service when the menu comes up, and keeps the portrait or the landscape panel
/// showing to match how the device is held.
/// </summary>
public sealed class PushInitializer : Component
{
    public string pushAppID = "";
    public SceneObject? portraitPanel;
    public SceneObject? landscapePanel;

    protected override void OnCreated()
    {
        var push = World.Services.Get<IPushService>();
        if (push is null)
        {
            World.Log.Warning("No push-notification service is available.");
            return;
        }

        push.Start(pushAppID, _ => { });
        push.InFocusDisplay = PushDisplayMode.Notification;
    }

    protected override void OnUpdate()
    {
        switch (World.Input.DeviceOrientation)
        {
            case DeviceOrientation.Portrait:
            case DeviceOrientation.PortraitUpsideDown:
                portraitPanel?.SetActive(true);
                landscapePanel?.SetActive(false);
                break;
            case DeviceOrientation.LandscapeLeft:
            case DeviceOrientation.LandscapeRight:
                portraitPanel?.SetActive(false);
                landscapePanel?.SetActive(true);
                break;
        }
    }
}
