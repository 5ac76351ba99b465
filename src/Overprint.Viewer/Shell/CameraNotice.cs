using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Platform.UI;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Shows its prompt while the device's camera has trouble (<see cref="CameraStatus"/>: it could not be opened, its
/// recording cannot be decoded, it stopped sending pictures), with the reason as the prompt's body; hides it when
/// the camera works again. A dismissed prompt comes back only for a new trouble.
/// </summary>
public sealed class CameraNotice : Component
{
    /// <summary>The prompt to show.</summary>
    public SceneObject? prompt;

    /// <summary>The prompt's explanation, replaced by the camera's trouble.</summary>
    public Text? body;

    private string? shown;
    private string? dismissed;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (prompt is null)
        {
            return;
        }

        var problem = World.Services.Get<CameraStatus>()?.Problem;
        if (problem == shown)
        {
            return;
        }

        shown = problem;
        if (problem is null)
        {
            dismissed = null;
            prompt.SetActive(false);
            World.Log.Info("Camera notice hidden");
            return;
        }

        if (problem == dismissed)
        {
            return;
        }

        if (body is not null)
        {
            body.text = char.ToUpperInvariant(problem[0]) + problem[1..] + ".";
        }

        prompt.SetActive(true);
        World.Log.Info("Camera notice shown");
    }

    /// <summary>Hides the prompt (its dismiss button) until the camera has another trouble.</summary>
    public void HideCameraNotice()
    {
        dismissed = shown;
        prompt?.SetActive(false);
    }
}
