using System.Numerics;
using Overprint.Platform.Gestures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Shell;

namespace Overprint.Viewer.Components;

/// <summary>
/// A double tap lifts the model (or its parent) off the print and flies it to a pose in front of the camera, where
/// a two-finger twist turns it; the next double tap flies it back to exactly where it stood. One model in the
/// scene at a time: the shared "InspectMarker" says which.
/// </summary>
public sealed class InspectModeBehaviour : Component
{
    /// <summary>
    /// The return flight passes elapsed seconds straight to Lerp as the fraction, which only fits a
    /// length of 1; with 2 the model would arrive halfway through and wait.
    /// </summary>
    private const float ReturnSeconds = 1f;

    public float inspectXValue;
    public float inspectYValue;
    public float inspectZValue;
    public float moveSeconds;
    public Quaternion newRotationValue;
    public Vector3 rotateValues;
    public bool moveParent;
    public bool useInspectLighting;
    public bool keepSceneLightOn;

    private TappableBehaviour? inspectTapBehaviour;
    private Transform? inspectTransform;
    private Transform? origTransform;
    private Vector3 origPositionValue;
    private Vector3 newPositionValue;
    private Quaternion origRotationValue;
    private TrackedTypeLogic? trackedType;
    private float scaleMultiplier;
    private bool rotateActive;
    private bool inspectModeActive;
    private bool overloadInhib;
    private bool isTrackingImageTarget;
    private SceneObject? inspectMarker;
    private SceneObject? scanningUIManager;
    private SceneObject? inspectLighting;
    private Quaternion? inspectLightAim;
    private SceneObject? sceneLighting;

    /// <summary>Whether this object is in inspect mode (flying in or inspected).</summary>
    public bool InspectModeActive => inspectModeActive;

    /// <summary>Whether a flight (in or back) is under way.</summary>
    public bool Busy => overloadInhib;

    /// <summary>The inspect position relative to the camera, after scaling by the print's size.</summary>
    public Vector3 InspectPosition => newPositionValue;

    /// <summary>
    /// When a parent is moved, only that parent gets a new parent of its own, so later reads during
    /// the inspection still find the same transform.
    /// </summary>
    private Transform Moved => moveParent && Transform.Parent is { } parent ? parent : Transform;

    /// <summary>
    /// A destroyed marker reads as null here, so CheckCurrentInspect then finds nothing inspected
    /// and SetMarker does nothing.
    /// </summary>
    private InspectMarker? Marker => inspectMarker is { IsAlive: true } m ? m.GetComponent<InspectMarker>() : null;

    /// <summary>Whether this object may toggle inspect mode now: nothing, or this very object, is being inspected.</summary>
    public bool CheckCurrentInspect()
    {
        var current = Marker?.currentInspectObj;
        if (current is null)
        {
            World.Log.Info("Nothing is yet being inspected.");
            return true;
        }

        if (current == SceneObject)
        {
            World.Log.Info("Object matched, this object is currently being inspected.");
            return true;
        }

        World.Log.Info("Object did not match, a different object is being inspected.");
        return false;
    }

    /// <summary>Hangs the moved object, now at its inspect position, under <paramref name="inspectRotatable"/> and hands the twist to <paramref name="rotate"/>.</summary>
    public void EnableInspectMode(SceneObject inspectRotatable, TwistRotate rotate)
    {
        ArgumentNullException.ThrowIfNull(inspectRotatable);
        ArgumentNullException.ThrowIfNull(rotate);
        rotate.requiredSelectable = World.Find("SwivoSelectable")?.GetComponent<TouchSelectable>();
        rotate.rotationAxis = rotateValues;

        var pivot = inspectRotatable.Transform;
        pivot.SetParent(inspectTransform);
        pivot.LocalPosition = newPositionValue;
        pivot.LocalRotation = newRotationValue;

        // The pivot holds the pose and the model sits at its origin, so turning the pivot turns
        // the model in place. The flight in changes only the position; the switch to
        // newRotationValue happens here in one step.
        var moved = Moved;
        moved.SetParent(pivot);
        moved.LocalPosition = Vector3.Zero;
        moved.LocalRotation = Quaternion.Identity;
        rotateActive = true;
    }

    /// <summary>Removes the pivot and puts the returned object back as it was, hidden when its print is out of sight.</summary>
    public void DisableInspectMode()
    {
        World.Destroy(World.Find("InspectRotatable"));
        var moved = Moved;
        // The flight back restores only the position, so the stored rotation is put back here,
        // after the model has its first parent again.
        moved.LocalRotation = origRotationValue;
        World.Find("ScanningUIManager")?.GetComponent<ScanningUIScript>()?.CheckToShowARScene();

        ContentInstantiator? instantiator = isTrackingImageTarget
            ? World.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>()
            : VuMarkInstantiatorOfSetup();
        // Having no instantiator counts as having no pose. Inactive children are included, so that
        // one switched on later does not show up while its print is out of sight.
        if (instantiator is null || instantiator.currentTrackingStatus == TrackableStatus.NoPose)
        {
            foreach (var renderer in moved.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                renderer.Enabled = false;
            }
        }

        rotateActive = false;
    }

    protected override void OnCreated()
    {
        rotateActive = false;
        scanningUIManager = World.Find("ScanningUIManager");

        var moved = Moved;
        // The rest pose is read once, relative to the parent of that moment. Each return uses
        // these values, even if the model was moved in the meantime.
        origPositionValue = moved.LocalPosition;
        origTransform = moved.Parent;
        origRotationValue = moved.LocalRotation;

        trackedType = World.Find("TrackedType")?.GetComponent<TrackedTypeLogic>();
        var markers = World.FindObjectsOfType<InspectMarker>();
        World.Log.Info($"Inspect Behaviour for object: {SceneObject.Name} found: {markers.Length} inspect markers in the scene");
        // The first instance creates the marker and later ones share it, so they all consult one
        // record of which model is held.
        if (markers.Length == 0)
        {
            inspectMarker = World.CreateObject("InspectMarker");
            inspectMarker.AddComponent<InspectMarker>();
        }
        else
        {
            inspectMarker = markers[0].SceneObject;
        }

        SceneObject? markerParent;
        // Without a TrackedType object the second branch runs, which leaves the inspect position
        // unscaled.
        if (trackedType?.currentlyTracked == TrackedTypeLogic.TargetTypeTracked.ImageTarget)
        {
            isTrackingImageTarget = true;
            markerParent = World.FindWithTag("ImageTarget");
            scaleMultiplier = markerParent?.Transform.LocalScale.X ?? 1f;
        }
        else
        {
            isTrackingImageTarget = false;
            scaleMultiplier = 1f;
            markerParent = World.Find("VuMarkContentZone");
        }

        if (markerParent is not null)
        {
            inspectMarker.Transform.SetParent(markerParent.Transform);
        }

        // The scaling overwrites the public values in place, so running it twice would scale
        // twice. With a target scale of 0.2, a Z of 1.5 becomes 0.3.
        inspectXValue *= scaleMultiplier;
        inspectYValue *= scaleMultiplier;
        inspectZValue *= scaleMultiplier;
        newPositionValue = new Vector3(inspectXValue, inspectYValue, inspectZValue);
        inspectTransform = World.Find("ARCamera")?.Transform;
    }

    protected override void OnStart()
    {
        inspectTapBehaviour = SceneObject.AddComponent<TappableBehaviour>();
        if (useInspectLighting)
        {
            sceneLighting = World.FindWithTag("SceneLighting");
            // The first child is taken as the inspect lighting, so the order of the children
            // matters when useInspectLighting is set.
            inspectLighting = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0) : null;
        }
    }

    protected override void OnUpdate()
    {
        TapListener();
        // The light is the model's child, so a twist would turn it away with the side it lit: while inspecting it
        // keeps its authored direction from the viewer instead, and every pose is lit.
        if (inspectModeActive && inspectLighting is { IsAlive: true } light && inspectLightAim is { } aim && inspectTransform is { } viewer)
        {
            light.Transform.Rotation = viewer.Rotation * aim;
        }
    }

    protected override void OnDestroyed()
    {
        // The manager was looked up at creation and may be destroyed before this component, hence
        // the check that it is still alive.
        var ui = scanningUIManager is { IsAlive: true } manager ? manager.GetComponent<ScanningUIScript>() : null;
        ui?.SignalExitFullscreenMode();
        ui?.HideARScene();
        World.Destroy(World.Find("InspectMarker"));
        World.Log.Info("Inspect Behaviour destroyed on object: " + SceneObject.Name);
    }

    private void TapListener()
    {
        // A double tap that comes during a flight is not cleared here, so it can start the
        // opposite flight once overloadInhib drops.
        if (inspectTapBehaviour is { hasBeenDoubleTapped: true } && !overloadInhib)
        {
            inspectTapBehaviour.hasBeenDoubleTapped = false;
            StartRoutine(OnDoubleTapped());
        }
    }

    private IEnumerator<Wait> OnDoubleTapped()
    {
        if (!CheckCurrentInspect())
        {
            yield break;
        }

        overloadInhib = true;
        var moved = Moved;
        var ui = scanningUIManager is { IsAlive: true } manager ? manager.GetComponent<ScanningUIScript>() : null;
        if (!inspectModeActive)
        {
            inspectModeActive = true;
            SetMarker(true, SceneObject);
            if (useInspectLighting)
            {
                // Its authored turn, taken at the first lift, is its direction from the viewer from then on.
                inspectLightAim ??= inspectLighting?.Transform.LocalRotation;
                inspectLighting?.SetActive(true);
                sceneLighting?.SetActive(keepSceneLightOn);
            }

            moved.SetParent(inspectTransform);
            ui?.SignalEnterFullscreenMode();
            ui?.HideARScene();

            var pivot = World.CreateObject("InspectRotatable");
            var rotate = pivot.AddComponent<TwistRotate>();
            World.Log.Info("Rotate controller created.");

            float elapsed = 0f;
            Vector3 start = moved.LocalPosition;
            while (elapsed < moveSeconds)
            {
                // The factor multiplies by moveSeconds rather than dividing: long flights arrive early and rest.
                moved.LocalPosition = Vector3.Lerp(start, newPositionValue, Math.Clamp(elapsed * moveSeconds, 0f, 1f));
                elapsed += World.Time.DeltaTime;
                yield return Wait.EndOfFrame;
            }

            moved.LocalPosition = newPositionValue;
            EnableInspectMode(pivot, rotate);
            while (!rotateActive)
            {
                yield return Wait.EndOfFrame;
            }
        }
        else
        {
            inspectModeActive = false;
            SetMarker(false, null);
            if (useInspectLighting)
            {
                inspectLighting?.SetActive(false);
                sceneLighting?.SetActive(true);
            }

            moved.SetParent(origTransform);
            ui?.SignalExitFullscreenMode();
            ui?.HideARScene();

            float elapsed = 0f;
            Vector3 start = moved.LocalPosition;
            while (elapsed < ReturnSeconds)
            {
                moved.LocalPosition = Vector3.Lerp(start, origPositionValue, Math.Clamp(elapsed, 0f, 1f));
                elapsed += World.Time.DeltaTime;
                yield return Wait.EndOfFrame;
            }

            moved.LocalPosition = origPositionValue;
            DisableInspectMode();
            while (rotateActive)
            {
                yield return Wait.EndOfFrame;
            }
        }

        overloadInhib = false;
    }

    private void SetMarker(bool inspecting, SceneObject? current)
    {
        if (Marker is { } marker)
        {
            marker.inspecting = inspecting;
            marker.currentInspectObj = current;
        }
    }

    private ContentInstantiator? VuMarkInstantiatorOfSetup()
    {
        var setup = World.Find("VuMarkSetup");
        // The instantiator is expected on the second child, so moving the children of VuMarkSetup
        // changes the result. Null makes DisableInspectMode hide the model.
        return setup is { ChildCount: > 1 } ? setup.GetChild(1).GetComponent<VuMarkInstantiator>() : null;
    }
}
