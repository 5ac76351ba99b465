using Overprint.Platform.Scene;
using Overprint.Platform.Web;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Content;

/// <summary>
/// Sits on the image target (tagged "ImageTarget"): shows and hides the placed content with the tracking
/// status and, once the recognised print is found with nothing placed, downloads its bundle and places it.
/// </summary>
public sealed class PrefabInstantiator : ContentInstantiator
{
    /// <summary>The request started most recently (null before the first download).</summary>
    public BundleRequest? www;

    private SceneObject? targetZone;

    /// <inheritdoc />
    protected override string KindSegment => BundleAddress.ImageSegment;

    /// <inheritdoc />
    protected override SceneObject? ContentZone => targetZone;

    /// <inheritdoc />
    protected override SceneObject? VisibilityRoot => SceneObject;

    /// <inheritdoc />
    protected override void Prepare()
    {
        targetZone = World.FindWithTag("ImageTarget");
        ApplyAddressSettings();
    }

    /// <inheritdoc />
    protected override string MainAssetName()
    {
        World.Log.Info("Asset name: " + GlobalHandler.targetName);
        return GlobalHandler.targetName ?? "";
    }

    /// <inheritdoc />
    protected override void ReportMainRequest(BundleRequest request)
    {
        // A refused bundle's cause goes into the failure line alone, which names the address too.
        if (request.IsNetworkError)
        {
            World.Log.Info(request.Error ?? "");
        }
    }

    /// <inheritdoc />
    protected override void ReportMainOutcome(bool placed)
    {
        if (placed)
        {
            World.Analytics.LogEvent("LOAD_IMAGE_CONTENT_SUCCESS", new Dictionary<string, string> { ["ITSceneLoad"] = assetName });
        }
        else
        {
            World.Analytics.LogEvent("LOAD_IMAGE_CONTENT_FAILED", new Dictionary<string, string> { ["ITSceneFail"] = assetName });
        }
    }

    /// <inheritdoc />
    protected override void PublishRequest(BundleRequest request) => www = request;
}
