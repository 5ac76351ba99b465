using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Recognition;

/// <summary>
/// Holds which kind of target is tracked; on a change it switches the other recognition setup
/// off (or one back on) and sets the camera planes for that kind.
/// </summary>
public sealed class TrackedTypeLogic : Component
{
    /// <summary>Kind of target being tracked.</summary>
    public enum TargetTypeTracked
    {
        /// <summary>A VuMark is being tracked.</summary>
        VuMark = 0,

        /// <summary>A printed image found by cloud recognition is being tracked.</summary>
        ImageTarget = 1,

        /// <summary>Nothing is tracked; both setups may search.</summary>
        None = 2,
    }

    /// <summary>The kind now tracked; written by the recognition handlers.</summary>
    public TargetTypeTracked currentlyTracked;

    /// <summary>The kind for which setups and camera were last configured.</summary>
    public TargetTypeTracked lastTracked;

    /// <summary>A change has been seen and not yet applied.</summary>
    public bool typeChanged;

    /// <summary>Root of the VuMark setup ("VuMarkSetup"); its child 1 carries the VuMark instantiator.</summary>
    public SceneObject? vuMarkSetup;

    /// <summary>Root of the cloud image recognition setup.</summary>
    public SceneObject? imageRecognitionSetup;

    /// <summary>The AR camera whose clipping planes follow the tracked kind.</summary>
    public Camera? mainCamera;

    /// <inheritdoc />
    protected override void OnStart()
    {
        // A scene that starts on a concrete kind gets it applied in the first frame.
        lastTracked = TargetTypeTracked.None;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (currentlyTracked != lastTracked)
        {
            lastTracked = currentlyTracked;
            typeChanged = true;
        }

        if (!typeChanged)
        {
            return;
        }

        typeChanged = false;
        ApplyChange(currentlyTracked);
    }

    private void ApplyChange(TargetTypeTracked kind)
    {
        switch (kind)
        {
            case TargetTypeTracked.ImageTarget:
                if (vuMarkSetup != null && vuMarkSetup.ActiveInHierarchy)
                {
                    vuMarkSetup.SetActive(false);
                }

                SetPlanes(1.2f, 7500f);
                break;
            case TargetTypeTracked.VuMark:
                if (imageRecognitionSetup != null && imageRecognitionSetup.ActiveInHierarchy)
                {
                    imageRecognitionSetup.SetActive(false);
                }

                SetPlanes(0.3f, 8300f);
                break;
            case TargetTypeTracked.None:
                if (vuMarkSetup != null && !vuMarkSetup.ActiveInHierarchy)
                {
                    vuMarkSetup.SetActive(true);
                }
                else if (imageRecognitionSetup != null && !imageRecognitionSetup.ActiveInHierarchy)
                {
                    imageRecognitionSetup.SetActive(true);
                }

                break;
        }
    }

    private void SetPlanes(float near, float far)
    {
        if (mainCamera == null)
        {
            return;
        }

        mainCamera.nearClipPlane = near;
        mainCamera.farClipPlane = far;
    }
}
