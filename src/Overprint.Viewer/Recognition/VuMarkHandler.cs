using System.Globalization;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Recognition;

/// <summary>
/// Turns VuMark detections into recognition state. The first detection after a reset names the content to load;
/// later ones only tell the VuMark instantiator whether the marker in view matches the placed content.
/// </summary>
public sealed class VuMarkHandler : Component
{
    private VuMarkManager? mVuMarkManager;

    /// <summary>A VuMark has been detected since the last reset; the scanning screen reads it.</summary>
    public bool markerWasFound;

    /// <summary>The "TrackedType" object carrying <see cref="TrackedTypeLogic"/>.</summary>
    public SceneObject? trackedTypeObject;

    private TrackedTypeLogic? trackedTypeLogic;

    /// <summary>The VuMark target object carrying the VuMark instantiator.</summary>
    public SceneObject? vumarkObject;

    /// <summary>The VuMark target zone ("VuMarkContentZone"); its direct children are the placed content.</summary>
    public SceneObject? vumarkContentObject;

    private Action<VuMarkInstance>? detectedCallback;
    private Action<VuMarkInstance>? lostCallback;

    /// <summary>The text a marker's identifier is known by before cleaning, by its data type.</summary>
    public static string IdentifierText(VuMarkInstanceId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return id.DataType switch
        {
            VuMarkIdType.Bytes => id.HexStringValue,
            VuMarkIdType.String => id.StringValue,
            VuMarkIdType.Numeric => id.NumericValue.ToString(CultureInfo.InvariantCulture),
            _ => string.Empty,
        };
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        markerWasFound = false;
        trackedTypeLogic = trackedTypeObject?.GetComponent<TrackedTypeLogic>();
        mVuMarkManager = World.Tracking.VuMarks;
        detectedCallback = OnVuMarkDetected;
        lostCallback = OnVuMarkLost;
        mVuMarkManager.RegisterDetectedCallback(detectedCallback);
        mVuMarkManager.RegisterLostCallback(lostCallback);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (mVuMarkManager == null)
        {
            return;
        }

        if (detectedCallback != null)
        {
            mVuMarkManager.UnregisterDetectedCallback(detectedCallback);
        }

        if (lostCallback != null)
        {
            mVuMarkManager.UnregisterLostCallback(lostCallback);
        }
    }

    /// <summary>A VuMark came into view.</summary>
    public void OnVuMarkDetected(VuMarkInstance target)
    {
        ArgumentNullException.ThrowIfNull(target);

        // The manager tells every listener; a setup switched off while an image is tracked must not take over.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (!markerWasFound)
        {
            markerWasFound = true;
            if (vumarkContentObject != null && vumarkContentObject.ChildCount > 0)
            {
                return;
            }

            if (trackedTypeLogic != null)
            {
                trackedTypeLogic.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.VuMark;
            }

            GlobalHandler.rawVuMarkID = IdentifierText(target.InstanceId);
            GlobalHandler.ProcessVumarkID(true, World.Log);
            World.Log.Info("VuMark Found: " + GlobalHandler.vumarkID);
            return;
        }

        World.Log.Info("A Vumark is already being tracked: Attempting to match IDs.");
        GlobalHandler.rawVuMarkID = IdentifierText(target.InstanceId);
        GlobalHandler.ProcessVumarkID(false, World.Log);
        SetContentShowable(string.Equals(GlobalHandler.vumarkID ?? string.Empty, GlobalHandler.loadedVuMarkID ?? string.Empty, StringComparison.Ordinal));
    }

    /// <summary>A VuMark left the view; hiding the content is the instantiator's work.</summary>
    public void OnVuMarkLost(VuMarkInstance target)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Names the identifier stored last, which need not be the lost marker's.
        World.Log.Info("Lost VuMark: " + GlobalHandler.vumarkID);
    }

    /// <summary>Destroys the placed VuMark content and waits for a first detection again (the VuMark reset button).</summary>
    public void ResetVumarkScanning()
    {
        if (vumarkContentObject != null)
        {
            foreach (var placed in vumarkContentObject.Children)
            {
                World.Destroy(placed);
            }
        }

        if (trackedTypeLogic != null)
        {
            trackedTypeLogic.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;
        }

        markerWasFound = false;
        GlobalHandler.loadedVuMarkID = string.Empty;

        // Whatever marker comes next is a first detection; a refusal of the old content must not carry over to it.
        SetContentShowable(true);

        // A tracker that keeps a marker would never report it again; restarted, it detects a marker still in view anew.
        mVuMarkManager?.Restart();
        World.Log.Info("Scanning reset");
    }

    private void SetContentShowable(bool showable)
    {
        if (vumarkObject?.GetComponent<VuMarkInstantiator>() is { } instantiator)
        {
            instantiator.contentShowable = showable;
        }
    }
}
