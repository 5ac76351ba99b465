using System.Globalization;
using Overprint.Platform.Scene;
using Overprint.Platform.Web;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Content;

/// <summary>
/// Sits on the VuMark target (tagged "VuMark"): places the bundle named by the marker's identifier under
/// "VuMarkContentZone", with the image instantiator's server settings, and keeps placed content hidden for as long
/// as the marker in view is not the loaded one.
/// </summary>
public sealed class VuMarkInstantiator : ContentInstantiator
{
    /// <summary>The image target carrying the <see cref="PrefabInstantiator"/> whose server settings are used.</summary>
    public SceneObject? imageTarget;

    /// <summary>Whether placed content may be shown; cleared by the VuMark handler for a foreign marker, set again when the loaded one (or a reset) comes.</summary>
    public bool contentShowable = true;

    /// <summary>The request started most recently (null before the first download).</summary>
    public BundleRequest? wwwReq;

    private PrefabInstantiator? imageTargetInstantiator;
    private SceneObject? targetZone;

    // Placed content is hidden because a foreign marker is in view; it shows again once the loaded one is.
    private bool hiddenForForeignMarker;

    /// <summary>A marker other than the loaded one is tracked, so the placed content is held hidden.</summary>
    public bool RefusingForeignMarker => hiddenForForeignMarker && IsFound(currentTrackingStatus) && HasChild(targetZone);

    /// <inheritdoc />
    protected override string KindSegment => BundleAddress.VuMarkSegment;

    /// <inheritdoc />
    protected override SceneObject? ContentZone => targetZone;

    /// <inheritdoc />
    protected override SceneObject? VisibilityRoot => targetZone;

    /// <inheritdoc />
    protected override bool AdditionalLoadIsVerbose => false;

    /// <inheritdoc />
    protected override bool HoldsContentHidden => !contentShowable;

    /// <inheritdoc />
    protected override void Prepare()
    {
        imageTargetInstantiator = imageTarget?.GetComponent<PrefabInstantiator>();
        MatchContentConfiguration();
        targetZone = World.Find("VuMarkContentZone");
        contentShowable = true;
    }

    /// <inheritdoc />
    protected override bool AcceptFound()
    {
        if (contentShowable)
        {
            return true;
        }

        // The refusal lasts until the loaded marker is seen again (or the reset): one found event of the foreign
        // marker would otherwise let the content stand on it a moment later.
        World.Log.Info("Marker does not match content. Content will not be displayed.");
        HideForForeignMarker();
        return false;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!contentShowable && !hiddenForForeignMarker && IsFound(currentTrackingStatus) && HasChild(targetZone))
        {
            // The foreign marker took over without a status change: its content must not stay on it.
            World.Log.Info("Marker does not match content. Content will not be displayed.");
            HideForForeignMarker();
        }
        else if (contentShowable && hiddenForForeignMarker)
        {
            hiddenForForeignMarker = false;
            if (IsFound(currentTrackingStatus) && !isSetToFullscreen && !isSetToMultiFullscreen)
            {
                ContentVisibility.SetAll(targetZone, true, includeInactive: false);
                mLostTracking = false;
            }
        }
    }

    private void HideForForeignMarker()
    {
        hiddenForForeignMarker = true;
        ContentVisibility.SetAll(targetZone, false, includeInactive: false);
    }

    /// <inheritdoc />
    protected override string MainAssetName() => GlobalHandler.vumarkID ?? "";

    /// <inheritdoc />
    protected override void ReportMainRequest(BundleRequest request)
    {
        if (request.IsNetworkError)
        {
            World.Log.Info("Loading failed with error: " + request.Error);
        }

        if (!string.IsNullOrEmpty(request.Error))
        {
            World.Log.Info("www failed with error: " + request.Error);
            World.Log.Info("Response Code: " + request.ResponseCode.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <inheritdoc />
    protected override void ReportMainOutcome(bool placed)
    {
        if (placed)
        {
            World.Analytics.LogEvent("LOAD_VUMARK_CONTENT_SUCCESS", new Dictionary<string, string> { ["VMSceneLoad"] = assetName });
        }
        else
        {
            World.Log.Warning("Warning: Content could not be loaded for this VuMark.");
            World.Analytics.LogEvent("LOAD_VUMARK_CONTENT_FAILED", new Dictionary<string, string> { ["VMSceneFail"] = assetName });
        }
    }

    /// <inheritdoc />
    protected override void PublishRequest(BundleRequest request) => wwwReq = request;

    // VuMark content comes from the same app folder, version and sandbox choice as image content.
    private void MatchContentConfiguration()
    {
        if (imageTargetInstantiator is not null)
        {
            nameOfApp = imageTargetInstantiator.nameOfApp;
            sandboxMode = imageTargetInstantiator.sandboxMode;
            coreVersionValue = imageTargetInstantiator.coreVersionValue;
        }

        // The image instantiator may not have started yet, so the host's overrides are applied here as well.
        ApplyAddressSettings();
    }
}
