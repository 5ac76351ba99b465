using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;

namespace Overprint.App;

/// <summary>
/// The test scene's recognition: it keeps searching and tracks each print the cloud reports on
/// <see cref="imageTarget"/>, whose renderers show only while that print is found. Unlike the viewer's
/// handler it never stops searching, so the cube moves to whichever print is in view.
/// </summary>
public sealed class TestSceneCloudHandler : Component, ICloudRecognitionHandler
{
    public SceneObject? imageTarget;

    private ImageTrackable? trackable;

    public void OnInitialized(TargetFinder finder) => World.Log.Info("test scene: cloud recognition ready");

    public void OnInitError(CloudInitError error) => World.Log.Info($"test scene: cloud recognition init error {error}");

    public void OnUpdateError(CloudUpdateError error) => World.Log.Info($"test scene: cloud recognition update error {error}");

    public void OnStateChanged(bool scanning)
    {
    }

    public void OnNewSearchResult(CloudSearchResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (imageTarget is null)
        {
            return;
        }

        trackable = World.Tracking.TargetFinder.EnableTracking(result, imageTarget);
        World.Log.Info($"test scene: tracking {result.TargetName}");
    }

    protected override void OnStart() => SceneObject.GetComponent<CloudRecognition>()?.RegisterHandler(this);

    protected override void OnUpdate()
    {
        if (imageTarget is null)
        {
            return;
        }

        var found = trackable is { IsFound: true };
        imageTarget.CollectComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            r.Enabled = found;
        }

        renderers.Clear();
    }

    // Reused each frame.
    private readonly List<Renderer> renderers = [];
}
