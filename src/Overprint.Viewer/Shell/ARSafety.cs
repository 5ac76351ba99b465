using Overprint.Platform.Scene;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Holds the AR safety warning until the user acknowledges it, once per run: a menu opened again after that, or
/// after the introduction (which carries the same note), leaves it out.
/// </summary>
public sealed class ARSafety : Component
{
    public SceneObject? promptUI;

    public void HideARWarning()
    {
        Acknowledgement.Given = true;
        promptUI?.SetActive(false);
    }

    protected override void OnStart()
    {
        if (Acknowledgement.Given)
        {
            promptUI?.SetActive(false);
        }
    }

    private SafetyAcknowledgement Acknowledgement
    {
        get
        {
            if (World.Services.Get<SafetyAcknowledgement>() is not { } given)
            {
                given = new SafetyAcknowledgement();
                World.Services.Set(given);
            }

            return given;
        }
    }
}
