using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Recognition;

/// <summary>
/// Connects cloud recognition to the recognition state: a result names the target, marks an image as tracked,
/// tracks it on the image target and stops searching; <see cref="ResetScanning"/> removes the placed content
/// and searches again.
/// </summary>
public sealed class CloudHandler : Component, ICloudRecognitionHandler
{
    private CloudRecognition? mCloudRecoBehaviour;

    /// <summary>Whether cloud recognition searches, as last reported; the scanning screen reads it.</summary>
    public bool mIsScanning;

    /// <summary>The trackable found targets are tracked on; replaced by the one returned for each result.</summary>
    public ImageTrackable? ImageTarget;

    /// <summary>The image target object; its direct children are the placed content.</summary>
    public SceneObject? ImageTargetSceneObject;

    /// <summary>Shown when the cloud service is not available, until <see cref="HideRecognitionError"/> or the next result.</summary>
    public SceneObject? recognitionErrorPrompt;

    /// <summary>Shown when cloud recognition cannot start at all, until <see cref="HideRecognitionInitError"/>.</summary>
    public SceneObject? recognitionInitErrorPrompt;

    /// <summary>The "TrackedType" object carrying <see cref="TrackedTypeLogic"/>.</summary>
    public SceneObject? trackedTypeObject;

    private TrackedTypeLogic? trackedTypeLogic;

    /// <inheritdoc />
    protected override void OnStart()
    {
        trackedTypeLogic = trackedTypeObject?.GetComponent<TrackedTypeLogic>();
        mCloudRecoBehaviour = SceneObject.GetComponent<CloudRecognition>();
        mCloudRecoBehaviour?.RegisterHandler(this);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => mCloudRecoBehaviour?.UnregisterHandler(this);

    /// <inheritdoc />
    public void OnInitialized(TargetFinder finder) => World.Log.Info("Cloud Reco Initialized");

    /// <inheritdoc />
    public void OnInitError(CloudInitError error)
    {
        World.Log.Info("Cloud Reco init error " + error);

        // Without recognition no print is ever found: the user must know why the screen stays empty.
        recognitionInitErrorPrompt?.SetActive(true);
    }

    /// <inheritdoc />
    public void OnUpdateError(CloudUpdateError error)
    {
        World.Log.Info("Cloud Reco update error " + error);
        if (error == CloudUpdateError.ServiceNotAvailable)
        {
            recognitionErrorPrompt?.SetActive(true);
        }
    }

    /// <inheritdoc />
    public void OnStateChanged(bool scanning)
    {
        mIsScanning = scanning;
        if (scanning)
        {
            // The image target and its content stay; only the finder forgets the old result.
            World.Tracking.TargetFinder.ClearTrackables(false);
        }
    }

    /// <inheritdoc />
    public void OnNewSearchResult(CloudSearchResult result)
    {
        // Name and kind first, so the instantiator's first found event already sees them.
        GlobalHandler.targetName = result.TargetName;
        // The service answered, so the card saying it is unavailable would now stand over the content.
        HideRecognitionError();
        if (trackedTypeLogic != null)
        {
            trackedTypeLogic.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.ImageTarget;
        }

        var target = ImageTarget != null && ImageTarget.IsAlive ? ImageTarget.SceneObject : ImageTargetSceneObject;
        if (target != null)
        {
            ImageTarget = World.Tracking.TargetFinder.EnableTracking(result, target);
        }
        else
        {
            World.Log.Error($"{this} has no image target to track \"{result.TargetName}\" on.");
        }

        if (mCloudRecoBehaviour != null)
        {
            mCloudRecoBehaviour.RecognitionEnabled = false;
        }
    }

    /// <summary>Destroys the placed image content and starts searching again (the reset prompt's button).</summary>
    public void ResetScanning()
    {
        if (mCloudRecoBehaviour is { IsAlive: true })
        {
            // Searching state arrives with the package's report, not here.
            mCloudRecoBehaviour.RecognitionEnabled = true;
        }
        else
        {
            World.Log.Error($"{this} has no cloud recognition on its object; searching cannot resume.");
        }

        if (ImageTargetSceneObject != null)
        {
            foreach (var placed in ImageTargetSceneObject.Children)
            {
                World.Destroy(placed);
            }

            // A download still under way would place its content after the reset, over whatever is scanned next.
            if (ImageTargetSceneObject.GetComponent<PrefabInstantiator>()?.www is { IsDone: false } running)
            {
                running.Cancel();
            }
        }

        if (trackedTypeLogic != null)
        {
            trackedTypeLogic.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;
        }

        World.Log.Info("Scanning reset");
    }

    /// <summary>Hides the recognition-error prompt (its dismiss button).</summary>
    public void HideRecognitionError() => recognitionErrorPrompt?.SetActive(false);

    /// <summary>Hides the prompt that recognition cannot start (its dismiss button).</summary>
    public void HideRecognitionInitError() => recognitionInitErrorPrompt?.SetActive(false);
}
