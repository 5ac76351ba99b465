using System.Globalization;
using System.Numerics;
using Overprint.Platform.Data;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Platform.Web;
using Overprint.Viewer.Components;

namespace Overprint.Viewer.Content;

/// <summary>
/// What the image and VuMark instantiators share: tracking status handling, showing and hiding placed
/// content, and the four bundle loaders. The two differ in where content goes, which path segment their
/// bundles lie under, and what their main load reports.
/// </summary>
public abstract class ContentInstantiator : Component, ITrackableStatusHandler
{
    /// <summary>Root of the content instantiated last, by any loader.</summary>
    public SceneObject? augmentableSceneObject;

    /// <summary>The placed content is hidden because the target is lost.</summary>
    public bool mLostTracking;

    /// <summary>A single video is in full screen or a model is being inspected; found events then change nothing.</summary>
    public bool isSetToFullscreen;

    /// <summary>A multi-clip video is in full screen; found events then change nothing.</summary>
    public bool isSetToMultiFullscreen;

    /// <summary>The loading indicator; while it is active in the hierarchy, downloads are refused.</summary>
    public SceneObject? loadingObject;

    /// <summary>The status of the last status event.</summary>
    public TrackableStatus currentTrackingStatus;

    /// <summary>The app's folder on the content server.</summary>
    public string nameOfApp = "";

    /// <summary>The address of the last download.</summary>
    public string bundleURL = "";

    /// <summary>The asset name of the last main load.</summary>
    public string assetName = "";

    /// <summary>The content version.</summary>
    public string coreVersionValue = "";

    /// <summary>Use the sandbox tree of the content server.</summary>
    public bool sandboxMode;

    /// <summary>A download started by this component is under way.</summary>
    public bool loadingAsset;

    /// <summary>The last load left content under its parent; true before any load so no error shows at start.</summary>
    public bool loadingAssetSuccessful = true;

    // The build's platform; it picks the server's path tree.
    private readonly string targetPlatform = "Android";
    private readonly List<Platform.Rendering.Renderer> exceptionRendererComponents = [];
    private readonly List<Platform.Physics.Collider> exceptionColliderComponents = [];
    private Trackable? mTrackableBehaviour;
    private bool mHasBeenFound;

    // Found events in consecutive frames can come before the scanning UI shows the loading indicator,
    // so the main load also refuses while one of its own runs; two would place the content twice.
    private bool mainLoadRunning;

    // Why the last placement failed, for the load's failure line.
    private string? placeProblem;

    /// <summary>
    /// What the content of the last failed load needs that this viewer does not have (a model's glTF extension), or
    /// null when that is not why it failed.
    /// </summary>
    public string? MissingFeature { get; private set; }

    /// <summary>The request started most recently by any loader (as <c>www</c> or <c>wwwReq</c>), null before the first.</summary>
    public BundleRequest? LatestRequest { get; private set; }

    /// <summary>The path segment of this kind of target's bundles.</summary>
    protected abstract string KindSegment { get; }

    /// <summary>The parent of the main content; a direct child of it means content is placed.</summary>
    protected abstract SceneObject? ContentZone { get; }

    /// <summary>The object whose renderers and colliders the visibility rules switch.</summary>
    protected abstract SceneObject? VisibilityRoot { get; }

    /// <inheritdoc />
    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        currentTrackingStatus = newStatus;
        if (IsFound(newStatus))
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    /// <summary>Loads <paramref name="requestedAsset"/> under <paramref name="targetObject"/> and raises the padlock's flags.</summary>
    public void StartExternalAssetLoad(string requestedAsset, SceneObject targetObject)
    {
        StartRoutine(ExternalLoadAsset(requestedAsset, targetObject));
    }

    /// <summary>A routine (not started) that loads <paramref name="requestedAsset"/> under <paramref name="targetObject"/>; refused while the loading indicator is shown.</summary>
    public IEnumerator<Wait> LoadAdditionalAsset(string requestedAsset, SceneObject targetObject) =>
        AdditionalLoad(requestedAsset, targetObject, guarded: true, verbose: AdditionalLoadIsVerbose);

    /// <summary>As <see cref="LoadAdditionalAsset"/>, but it downloads even while the loading indicator is shown.</summary>
    public IEnumerator<Wait> LoadAdditionalAsset_Unsafe(string requestedAsset, SceneObject targetObject) =>
        AdditionalLoad(requestedAsset, targetObject, guarded: false, verbose: true);

    /// <summary>Hides the placed content unless the target is tracked (detected and extended tracked hide it).</summary>
    public void ManuallyHideARScene() => HideUnlessTracked(includeInactive: false);

    /// <summary>As <see cref="ManuallyHideARScene"/>, inactive descendants included.</summary>
    public void ManuallyHideARScene_WInactive() => HideUnlessTracked(includeInactive: true);

    /// <summary>Hides the placed content except <paramref name="exceptionObject"/> and its descendants.</summary>
    public void AltManuallyHideARScene(SceneObject? exceptionObject) => HideExcept(exceptionObject, includeInactive: false);

    /// <summary>As <see cref="AltManuallyHideARScene"/>, inactive descendants included.</summary>
    public void AltManuallyHideARScene_WInactive(SceneObject? exceptionObject) => HideExcept(exceptionObject, includeInactive: true);

    /// <summary>After full screen or inspection: shows the content while the target is tracked or extended tracked, else hides it.</summary>
    public void ManageExit()
    {
        bool inView = currentTrackingStatus is TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;
        ContentVisibility.SetAll(VisibilityRoot, inView && !HoldsContentHidden, includeInactive: false);
        mLostTracking = !inView;
    }

    /// <summary>Whether <paramref name="status"/> counts as found.</summary>
    protected static bool IsFound(TrackableStatus status) =>
        status is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;

    /// <summary>Finds the target zone and the server settings; runs before the trackable is followed.</summary>
    protected abstract void Prepare();

    /// <summary>Whether this found event may show the content (the VuMark side refuses one for a foreign marker).</summary>
    protected virtual bool AcceptFound() => true;

    /// <summary>Whether placed content must stay hidden although its target is in view (the VuMark side, for a foreign marker).</summary>
    protected virtual bool HoldsContentHidden => false;

    /// <summary>Whether <see cref="LoadAdditionalAsset"/> writes its request and bundle lines.</summary>
    protected virtual bool AdditionalLoadIsVerbose => true;

    /// <summary>The name of the main content's bundle, read from the recognition state.</summary>
    protected abstract string MainAssetName();

    /// <summary>Writes what the main load reports about its finished request.</summary>
    protected abstract void ReportMainRequest(BundleRequest request);

    /// <summary>Writes the main load's outcome (analytics, warning).</summary>
    protected abstract void ReportMainOutcome(bool placed);

    /// <summary>Publishes the request just started (<c>www</c> or <c>wwwReq</c>) for progress and the scanning UI.</summary>
    protected abstract void PublishRequest(BundleRequest request);

    /// <summary>Applies the host's content address overrides to the server fields.</summary>
    protected void ApplyAddressSettings()
    {
        if (World.Services.Get<ContentAddressSettings>() is not { } settings)
        {
            return;
        }

        nameOfApp = settings.NameOfApp ?? nameOfApp;
        coreVersionValue = settings.CoreVersionValue ?? coreVersionValue;
        sandboxMode = settings.SandboxMode ?? sandboxMode;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        Prepare();
        mTrackableBehaviour = SceneObject.GetComponent<Trackable>();
        mTrackableBehaviour?.RegisterHandler(this);
        if (string.IsNullOrEmpty(World.Services.Get<ContentAddressSettings>()?.BaseAddress))
        {
            World.Log.Info("No content server address is set; content downloads will fail.");
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!mHasBeenFound)
        {
            return;
        }

        StartRoutine(LoadAsset());
        mHasBeenFound = false;
        World.Log.Info("Update augmentation called.");
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        mTrackableBehaviour?.UnregisterHandler(this);
    }

    /// <summary>The address of <paramref name="name"/>'s bundle, stored in <see cref="bundleURL"/>; unchanged for an unknown platform.</summary>
    private string SetBundleURL(string name)
    {
        if (targetPlatform is not ("iOS" or "Android"))
        {
            return bundleURL;
        }

        var path = BundleAddress.Path(targetPlatform, sandboxMode, KindSegment, nameOfApp, coreVersionValue, name);
        if (path is null)
        {
            // Reusing the last address would fetch some other bundle; an empty one fails on its own.
            World.Log.Info($"\"{name}\" cannot name a content bundle.");
            bundleURL = "";
            return bundleURL;
        }

        bundleURL = BundleAddress.Join(World.Services.Get<ContentAddressSettings>()?.BaseAddress, path);
        return bundleURL;
    }

    /// <summary>Whether <paramref name="parent"/> holds placed content.</summary>
    protected static bool HasChild(SceneObject? parent) => parent is { IsAlive: true, ChildCount: > 0 };

    private bool LoadingShown => loadingObject is { IsAlive: true, ActiveInHierarchy: true };

    private void OnTrackingFound()
    {
        if (!AcceptFound())
        {
            return;
        }

        if (isSetToFullscreen || isSetToMultiFullscreen)
        {
            return;
        }

        ContentVisibility.SetAll(VisibilityRoot, true, includeInactive: false);
        mHasBeenFound = true;
        mLostTracking = false;
    }

    private void OnTrackingLost()
    {
        var markerObject = World.Find("InspectMarker");
        if (markerObject is null)
        {
            if (isSetToFullscreen || isSetToMultiFullscreen)
            {
                return;
            }

            HideAsLost();
            mLostTracking = true;
            return;
        }

        HideAsLost();
        mLostTracking = markerObject.GetComponent<InspectMarker>() is not { inspecting: true };
    }

    private void HideAsLost()
    {
        ContentVisibility.SetAll(VisibilityRoot, false, includeInactive: false);
        World.Log.Info("Trackable " + (mTrackableBehaviour?.TrackableName ?? SceneObject.Name) + " lost");
    }

    private void HideUnlessTracked(bool includeInactive)
    {
        if (currentTrackingStatus == TrackableStatus.Tracked)
        {
            mLostTracking = false;
            return;
        }

        ContentVisibility.SetAll(VisibilityRoot, false, includeInactive);
        mLostTracking = true;
    }

    private void HideExcept(SceneObject? exceptionObject, bool includeInactive)
    {
        if (ContentVisibility.HideAllExcept(World, VisibilityRoot, exceptionObject, includeInactive, exceptionRendererComponents, exceptionColliderComponents))
        {
            mLostTracking = false;
        }
    }

    private BundleRequest BeginRequest(string name)
    {
        placeProblem = null;
        MissingFeature = null;
        loadingAsset = true;
        var request = World.Web.GetBundle(SetBundleURL(name));
        LatestRequest = request;
        PublishRequest(request);
        return request;
    }

    /// <summary>The main load: the bundle named by the recognition state, under the target zone, once nothing is placed.</summary>
    private IEnumerator<Wait> LoadAsset()
    {
        World.Log.Info("LoadAsset Method was activated");
        if (HasChild(ContentZone) || LoadingShown || mainLoadRunning)
        {
            yield break;
        }

        mainLoadRunning = true;
        loadingAsset = true;
        var name = MainAssetName();
        assetName = name;
        var request = BeginRequest(name);
        ContentBundle? bundle = null;
        try
        {
            yield return Wait.For(request);
            ReportMainRequest(request);
            bundle = request.Bundle;
            if (bundle is not null && Place(bundle, name, ContentZone))
            {
                World.Log.Info("Scene constructed");
                if (!IsFound(currentTrackingStatus) || HoldsContentHidden)
                {
                    // The print left the view during the download (or a foreign marker took its place): the new
                    // content stays hidden like the rest.
                    ContentVisibility.SetAll(VisibilityRoot, false, includeInactive: false);
                }
            }
        }
        finally
        {
            bundle?.Unload(false);
            loadingAsset = false;
            mainLoadRunning = false;
        }

        if (request.IsCancelled)
        {
            // Cancelled by a scanning reset: the user started over, nothing failed.
            loadingAssetSuccessful = true;
            yield break;
        }

        loadingAssetSuccessful = HasChild(ContentZone);
        ReportFailure(name, request, loadingAssetSuccessful);
        ReportMainOutcome(loadingAssetSuccessful);
    }

    private IEnumerator<Wait> ExternalLoadAsset(string requestedAsset, SceneObject targetObject)
    {
        World.Log.Info("ExternalLoadAsset Method was activated for asset: " + requestedAsset);
        if (LoadingShown)
        {
            yield break;
        }

        var request = BeginRequest(requestedAsset);
        ContentBundle? bundle = null;
        bool finished = false;
        try
        {
            yield return Wait.For(request);
            if (request.IsNetworkError)
            {
                World.Log.Info(request.Error ?? "");
            }

            bundle = request.Bundle;
            if (bundle is not null && Place(bundle, requestedAsset, targetObject))
            {
                World.Log.Info("Asset loaded");
            }

            finished = true;
        }
        finally
        {
            bundle?.Unload(false);
            loadingAsset = false;
            if (!finished)
            {
                // The padlock waits for these flags, so a download cut short still answers it.
                PadlockSignal.Raise(World, "extLoadFailed");
                PadlockSignal.Raise(World, "extLoadAttempted");
            }
        }

        loadingAssetSuccessful = HasChild(targetObject);
        ReportFailure(requestedAsset, request, loadingAssetSuccessful);
        if (!loadingAssetSuccessful)
        {
            PadlockSignal.Raise(World, "extLoadFailed");
        }

        PadlockSignal.Raise(World, "extLoadAttempted");
    }

    private IEnumerator<Wait> AdditionalLoad(string requestedAsset, SceneObject targetObject, bool guarded, bool verbose)
    {
        if (guarded && LoadingShown)
        {
            yield break;
        }

        if (verbose)
        {
            World.Log.Info("Additional asset requested, loading: " + requestedAsset);
        }

        var request = BeginRequest(requestedAsset);
        ContentBundle? bundle = null;
        try
        {
            yield return Wait.For(request);
            if (request.IsNetworkError)
            {
                World.Log.Info(request.Error ?? "");
            }
            else if (request.IsHttpError)
            {
                World.Log.Info(request.ResponseCode.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                bundle = request.Bundle;
                if (bundle is not null)
                {
                    if (verbose)
                    {
                        World.Log.Info("Bundle was NOT null");
                    }

                    if (Place(bundle, requestedAsset, targetObject))
                    {
                        World.Log.Info(requestedAsset + " was loaded.");
                    }
                }
            }
        }
        finally
        {
            bundle?.Unload(false);
            loadingAsset = false;
        }

        loadingAssetSuccessful = HasChild(targetObject);
        ReportFailure(requestedAsset, request, loadingAssetSuccessful);
    }

    /// <summary>
    /// Instantiates the template <paramref name="name"/> of <paramref name="bundle"/> under <paramref name="parent"/>
    /// at the parent's origin; false (with a line saying why) when there is no such template or it cannot be built.
    /// </summary>
    private bool Place(ContentBundle bundle, string name, SceneObject? parent)
    {
        placeProblem = PlaceOrSayWhy(bundle, name, parent);
        if (placeProblem is null)
        {
            return true;
        }

        World.Log.Info(placeProblem);
        return false;
    }

    private string? PlaceOrSayWhy(ContentBundle bundle, string name, SceneObject? parent)
    {
        if (parent is not { IsAlive: true })
        {
            return $"Content {name} has no place to go: its parent is gone.";
        }

        try
        {
            var template = bundle.LoadTemplate(name);
            if (template is null)
            {
                return $"Bundle {bundle.Name} has no template named {name}.";
            }

            var instance = World.Instantiate(template, parent, bundle.Assets);
            augmentableSceneObject = instance;
            AllignAdditionalAsset(instance, parent);
            foreach (var warning in bundle.Warnings)
            {
                World.Log.Warning($"Content {name}: {warning}");
            }

            return null;
        }
        catch (Exception e) when (e is TemplateException or InvalidDataException)
        {
            MissingFeature = UnsupportedFeatureException.Find(e)?.Feature;
            return $"Content {name} could not be built: {e.Message}";
        }
    }

    /// <summary>
    /// The one line every failed load writes: which content, from where, and why (the lines above it may give
    /// the cause alone, without the address).
    /// </summary>
    private void ReportFailure(string name, BundleRequest request, bool placed)
    {
        if (placed)
        {
            return;
        }

        MissingFeature ??= request.MissingFeature;
        var cause = request.IsNetworkError || request.IsHttpError || request.Bundle is null
            ? request.Error ?? "no bundle"
            : placeProblem ?? "nothing was placed";
        var where = string.IsNullOrEmpty(request.Url) ? "no address" : request.Url;
        World.Log.Info($"Content \"{name}\" could not be loaded from {where}: {cause}");
    }

    // The template's own placement is discarded: content sits where its parent (the print) is.
    private static void AllignAdditionalAsset(SceneObject instance, SceneObject parent)
    {
        instance.Transform.SetParent(parent.Transform, keepWorldPose: false);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        instance.Transform.LocalScale = Vector3.One;
    }
}
