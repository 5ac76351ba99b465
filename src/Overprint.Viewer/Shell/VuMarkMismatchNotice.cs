using Overprint.Platform.Scene;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Shows its prompt while the VuMark instantiator holds placed content hidden because the marker in view belongs
/// to other content; the prompt offers the VuMark reset.
/// </summary>
public sealed class VuMarkMismatchNotice : Component
{
    /// <summary>The prompt to show.</summary>
    public SceneObject? prompt;

    /// <summary>The VuMark target carrying the <see cref="VuMarkInstantiator"/>.</summary>
    public SceneObject? vumarkObject;

    /// <summary>The VuMark recognition setup; nothing is shown while it is not in use.</summary>
    public SceneObject? vuMarkRecognitionSetup;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (prompt is null)
        {
            return;
        }

        var refusing = vuMarkRecognitionSetup is { ActiveInHierarchy: true }
            && vumarkObject?.GetComponent<VuMarkInstantiator>() is { RefusingForeignMarker: true };
        if (refusing != prompt.ActiveSelf)
        {
            prompt.SetActive(refusing);
            World.Log.Info(refusing ? "VuMark mismatch prompt shown" : "VuMark mismatch prompt hidden");
        }
    }
}
