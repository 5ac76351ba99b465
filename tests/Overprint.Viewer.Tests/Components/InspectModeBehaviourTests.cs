/*
 * Drives InspectModeBehaviour through whole inspections: a double tap flies a placed model to a
 * pivot before the camera, and another sends it back to its place. Each test places the Museum
 * template through InteractionRig, raises the tap flags directly and steps frames, since the flags
 * are only acted on when frames run. Results are read from the scene itself: the model's parent
 * and pose, the shared InspectMarker, the InspectRotatable pivot, the lights and the tracking
 * flags. One second is 60 frames here, so a wait of 1.1 seconds outlasts a one-second flight.
 */
using System.Numerics;
using Overprint.Platform.Gestures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Components;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class InspectModeBehaviourTests
{
    private readonly InteractionRig rig = new();

    /// <summary>
    /// Builds the template with two inspectable models, so that one can be tried while the other is
    /// out. Stand and Vase are both moved and turned, and Vase is scaled, so a return to the wrong
    /// parent or pose shows up in the numbers. The flags are written out as words because C# would
    /// format a bool as True, which JSON does not accept. InspectLight starts inactive, so finding
    /// it active means that the behaviour switched it on.
    /// </summary>
    private static string Museum(float moveSeconds = 1f, bool moveParent = false, bool lighting = false, bool keepSceneLight = false) => $$"""
        {
          "name": "Museum",
          "children": [
            {
              "name": "Stand",
              "position": [1, 0.5, -2],
              "rotation": [0, 30, 0],
              "children": [
                {
                  "name": "Vase",
                  "position": [0.5, 0.25, 0],
                  "rotation": [10, 20, 30],
                  "scale": [2, 2, 2],
                  "components": [
                    { "type": "MeshRenderer" },
                    {
                      "type": "InspectModeBehaviour",
                      "fields": {
                        "inspectXValue": 0, "inspectYValue": -1, "inspectZValue": 8,
                        "moveSeconds": {{moveSeconds}},
                        "newRotationValue": [-20, 0, 0],
                        "rotateValues": [0, 1, 0],
                        "moveParent": {{(moveParent ? "true" : "false")}},
                        "useInspectLighting": {{(lighting ? "true" : "false")}},
                        "keepSceneLightOn": {{(keepSceneLight ? "true" : "false")}}
                      }
                    }
                  ],
                  "children": [ { "name": "InspectLight", "active": false, "components": [ { "type": "Light" } ] } ]
                },
                {
                  "name": "Bowl",
                  "position": [-1, 0, 0],
                  "components": [
                    { "type": "MeshRenderer" },
                    { "type": "InspectModeBehaviour", "fields": { "inspectZValue": 6, "moveSeconds": 1, "rotateValues": [0, 1, 0] } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Looked up afresh on each use, because the pivot exists only during an inspection; null means
    /// that there is none.
    /// </summary>
    private SceneObject? Pivot => rig.World.Find("InspectRotatable");

    private InspectMarker Marker => rig.World.Find("InspectMarker")!.GetComponent<InspectMarker>()!;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. The dot product is the
    /// cosine of half the angle between the two, so 0.99999 allows about half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, was {actual}");

    [Fact]
    public void A_double_tap_flies_the_model_to_the_pivot_before_the_camera_and_the_next_flies_it_back_to_exactly_its_pose()
    {
        var root = rig.Place(Museum());
        var vase = InteractionRig.At(root, "Stand/Vase");
        var stand = vase.Parent!;
        // Taken before the tap, as the behaviour reparents the model. The local pose must come
        // back exactly, while the world matrix is compared with a tolerance.
        var (position, rotation, world) = (vase.Transform.LocalPosition, vase.Transform.LocalRotation, vase.Transform.LocalToWorldMatrix);
        var camera = rig.Camera.Transform;

        InteractionRig.Tap(vase, twice: true);
        // Ten frames into a flight of 60, the model already hangs under the camera but not yet
        // under the pivot, and the fullscreen flag and the marker are already set.
        rig.Test.Step(10);
        var midway = vase.Transform.LocalPosition;
        Assert.Same(camera.SceneObject, vase.Parent);
        Assert.True(rig.Content.Image.isSetToFullscreen);
        Assert.True(Marker.inspecting);
        Assert.Same(vase, Marker.currentInspectObj);

        rig.Test.StepSeconds(1.1f);
        var pivot = Pivot!;
        Assert.Same(camera.SceneObject, pivot.Parent);
        Assert.Same(pivot, vase.Parent);
        AssertNear(new Vector3(0, -1, 8), pivot.Transform.LocalPosition);
        AssertNear(Transform.FromEuler(new Vector3(-20, 0, 0)), pivot.Transform.LocalRotation);
        AssertNear(Vector3.Zero, vase.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), vase.Transform.LocalScale);
        // Rules out a jump: a model that went straight to its goal would have been at this
        // position after ten frames.
        Assert.NotEqual(midway, new Vector3(0, -1, 8));
        Assert.Equal(new Vector3(0, 1, 0), pivot.GetComponent<TwistRotate>()!.rotationAxis);
        Assert.Same(rig.Selectable, pivot.GetComponent<TwistRotate>()!.requiredSelectable);

        InteractionRig.Tap(vase, twice: true);
        // Two frames are enough for the marker to be cleared and the model to be back under its
        // stand; the rest of the flight runs below the stand, in its local space.
        rig.Test.Step(2);
        Assert.False(Marker.inspecting);
        Assert.Null(Marker.currentInspectObj);
        Assert.Same(stand, vase.Parent);
        rig.Test.StepSeconds(1.1f);

        Assert.Null(Pivot);
        Assert.Same(stand, vase.Parent);
        Assert.Equal(position, vase.Transform.LocalPosition);
        Assert.Equal(rotation, vase.Transform.LocalRotation);
        Assert.True(Matrix4x4Near(world, vase.Transform.LocalToWorldMatrix));
        Assert.False(rig.Content.Image.isSetToFullscreen);
        Assert.True(vase.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, as rounding in the matrix products
    /// rules out exact equality.
    /// </summary>
    private static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        var d = a - b;
        return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }
            .All(v => MathF.Abs(v) < 1e-4f);
    }

    [Fact]
    public void The_two_finger_twist_turns_the_pivot_about_the_axis_and_the_model_with_it_only_while_the_selectable_is_selected()
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0)), "Stand/Vase");
        InteractionRig.Tap(vase, twice: true);
        // With moveSeconds 0 there is no flight to wait for, so the pivot is there after a few
        // frames.
        rig.Test.Step(3);
        var pivot = Pivot!;
        var before = vase.Transform.Rotation;

        Twist(90);
        // Takes the starting tilt from the left, which leaves the turn in the pivot's own frame.
        // The twist therefore has to be about the pivot's tilted Y axis, not the camera's.
        var turn = Quaternion.Inverse(Transform.FromEuler(new Vector3(-20, 0, 0))) * pivot.Transform.LocalRotation;
        AssertNear(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), turn);
        Assert.False(Quaternion.Dot(before, vase.Transform.Rotation) > 0.999f, "the model did not turn with the pivot");

        // The rig starts with the selectable selected. Once it is deselected, the same gesture
        // must leave the rotation exactly as it was.
        rig.Selectable.Deselect();
        var held = pivot.Transform.LocalRotation;
        Twist(45);
        Assert.Equal(held, pivot.Transform.LocalRotation);
    }

    // The inspect light hangs under the model; a twist must not turn it away with the side it lit.
    [Fact]
    public void The_inspect_light_keeps_its_direction_from_the_viewer_whatever_the_twist()
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0, lighting: true)), "Stand/Vase");
        var light = vase.FindChild("InspectLight")!;
        light.Transform.LocalRotation = Transform.FromEuler(new Vector3(35, 25, 0));
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(3);
        Assert.True(light.ActiveSelf);
        // The light's rotation as seen from the camera. Two quarter turns then bring the model's
        // far side round, which would carry a light that simply followed its parent with it.
        var fromViewer = Quaternion.Inverse(rig.Camera.Transform.Rotation) * light.Transform.Rotation;

        Twist(90);
        Twist(90);

        AssertNear(fromViewer, Quaternion.Inverse(rig.Camera.Transform.Rotation) * light.Transform.Rotation);
        // The rotation set on the light counts as relative to the camera during inspection: the
        // pivot's tilt of -20 degrees must not be added to it.
        AssertNear(Transform.FromEuler(new Vector3(35, 25, 0)), fromViewer);
    }

    // Two fingers 100 px apart, the second swept round the first by the given angle over ten frames.
    private void Twist(float degrees)
    {
        // Steps two frames with both fingers down before moving, and two more after release, so
        // that each call is a gesture of its own and calls can follow one another.
        var input = rig.Test.Input;
        var centre = new Vector2(400, 300);
        input.Press(centre, 0);
        input.Press(centre + new Vector2(100, 0), 1);
        rig.Test.Step(2);
        for (int i = 1; i <= 10; i++)
        {
            // The angle is worked out from the start on each frame, so no error builds up. For 90
            // degrees, each frame adds 9, and the second finger goes from (500, 300) to (500 -
            // 100, 300 + 100) = (400, 400).
            float a = degrees * i / 10f * MathF.PI / 180f;
            input.MoveTo(centre + (100 * new Vector2(MathF.Cos(a), MathF.Sin(a))), 1);
            rig.Test.Step();
        }

        input.Release(0);
        input.Release(1);
        rig.Test.Step(2);
    }

    [Fact]
    public void Only_one_model_is_inspected_at_a_time_and_the_other_works_once_the_first_is_back()
    {
        var root = rig.Place(Museum(moveSeconds: 0));
        var vase = InteractionRig.At(root, "Stand/Vase");
        var bowl = InteractionRig.At(root, "Stand/Bowl");
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(3);

        // This tap must be refused while the vase is out: one log line, the bowl still under its
        // stand, and the marker still naming the vase.
        InteractionRig.Tap(bowl, twice: true);
        rig.Test.Step(3);
        Assert.Equal(1, rig.Count("Object did not match, a different object is being inspected."));
        Assert.Same(vase, Marker.currentInspectObj);
        Assert.Same(root.FindChild("Stand"), bowl.Parent);
        Assert.False(bowl.GetComponent<InspectModeBehaviour>()!.InspectModeActive);

        InteractionRig.Tap(vase, twice: true);
        // The vase has to be fully back before the bowl is tapped. The bowl has a moveSeconds of
        // 1, so it needs its own wait before it hangs on the pivot.
        rig.Test.StepSeconds(1.2f);
        InteractionRig.Tap(bowl, twice: true);
        rig.Test.StepSeconds(1.1f);
        Assert.Same(bowl, Marker.currentInspectObj);
        Assert.Same(Pivot, bowl.Parent);
        // Both models carry the behaviour, yet they share a single marker, which is how one knows
        // that the other is out.
        Assert.Single(rig.World.FindObjectsOfType<InspectMarker>());
    }

    [Fact]
    public void A_double_tap_during_the_flight_in_is_kept_and_sends_the_model_back_as_soon_as_it_arrives()
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 1)), "Stand/Vase");
        var behaviour = vase.GetComponent<InspectModeBehaviour>()!;
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(5);
        InteractionRig.Tap(vase, twice: true);

        int frames = rig.Test.StepUntil(() => !behaviour.InspectModeActive, maxFrames: 200);
        // The second tap comes 5 frames into a 60-frame flight, so about 55 frames are left. A tap
        // acted on at once would end the mode far sooner, and a dropped one would run into the
        // 200-frame limit.
        Assert.InRange(frames, 50, 65);
        // The mode is already off, but the flight back is still running; Busy covers that stretch
        // too.
        Assert.True(behaviour.Busy);
        rig.Test.StepSeconds(1.1f);
        Assert.False(behaviour.Busy);
        Assert.Null(Pivot);
        Assert.Same(vase.FindChild(""), vase);
    }

    // The flight's factor is elapsed time times moveSeconds: long flights arrive early and rest until their time is up.
    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(-1f, 1, 1)]
    [InlineData(1f, 60, 60)]
    [InlineData(2f, 30, 120)]
    public void The_flight_in_arrives_and_hangs_on_the_pivot_when_its_length_says(float moveSeconds, int framesToArrive, int framesToPivot)
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: moveSeconds)), "Stand/Vase");
        var camera = rig.Camera.Transform;
        InteractionRig.Tap(vase, twice: true);

        // Arrival is either being near the goal while still under the camera, or already hanging
        // on the pivot. The second case is needed for zero and negative lengths, where the model
        // may never be seen resting under the camera.
        int arrived = rig.Test.StepUntil(() => Pivot is not null && vase.Parent == Pivot
            || (vase.Parent == camera.SceneObject && Vector3.Distance(vase.Transform.LocalPosition, new Vector3(0, -1, 8)) < 1e-3f), maxFrames: 300);
        // Counts on from the arrival, hence the sum. For moveSeconds 2 the factor reaches 1 after
        // 0.5 seconds, or 30 frames, but the pivot comes only after 2 seconds, or 120 frames.
        int pivoted = arrived + rig.Test.StepUntil(() => Pivot is not null && vase.Parent == Pivot, maxFrames: 300);

        Assert.InRange(arrived, framesToArrive - 2, framesToArrive + 1);
        Assert.InRange(pivoted, framesToPivot - 2, framesToPivot + 1);
    }

    [Theory]
    [InlineData(false, 0.5f, 0.5f)]
    [InlineData(true, 0.5f, 1f)]
    public void The_inspect_position_scales_with_the_print_but_not_with_a_vumark(bool onVuMark, float targetScale, float factor)
    {
        // Set before placing, because InspectPosition is checked before any tap. The print is
        // scaled in both cases: at 0.5 the position becomes (0, -0.5, 4) on the print, but stays
        // (0, -1, 8) on a VuMark.
        rig.Content.ImageTarget.Transform.LocalScale = new Vector3(targetScale);
        if (onVuMark)
        {
            rig.Content.TrackedType.currentlyTracked = Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked.VuMark;
        }

        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0), onVuMark), "Stand/Vase");
        Assert.Equal(new Vector3(0, -1, 8) * factor, vase.GetComponent<InspectModeBehaviour>()!.InspectPosition);
        // The marker is put under the zone that holds the content, so it goes when that zone is
        // cleared.
        Assert.Same(onVuMark ? rig.Content.VuMarkContentZone : rig.Content.ImageTarget, rig.World.Find("InspectMarker")!.Parent);

        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);
        AssertNear(new Vector3(0, -1, 8) * factor, Pivot!.Transform.LocalPosition);
    }

    /// <summary>
    /// The scene light goes out only when inspect lighting is on and keepSceneLightOn is off; with
    /// both on, the two lights burn together.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_inspect_light_replaces_the_scene_light_while_inspecting_and_gives_it_back(bool lighting, bool keepSceneLight, bool sceneLitWhileInspecting)
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0, lighting: lighting, keepSceneLight: keepSceneLight)), "Stand/Vase");
        var inspectLight = InteractionRig.At(vase, "InspectLight");

        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);
        Assert.Equal(sceneLitWhileInspecting, rig.SceneLighting.ActiveSelf);
        Assert.Equal(lighting, inspectLight.ActiveSelf);

        InteractionRig.Tap(vase, twice: true);
        rig.Test.StepSeconds(1.1f);
        Assert.True(rig.SceneLighting.ActiveSelf);
        Assert.False(inspectLight.ActiveSelf);
    }

    [Fact]
    public void With_moveParent_the_parent_flies_and_turns_while_the_marker_names_the_child()
    {
        var root = rig.Place(Museum(moveSeconds: 0, moveParent: true));
        var vase = InteractionRig.At(root, "Stand/Vase");
        var stand = vase.Parent!;
        // The stand's pose is recorded, not the vase's, since the stand is what moves here. It
        // starts turned by 30 degrees, so an identity rotation under the pivot shows that it was
        // really turned.
        var (position, rotation) = (stand.Transform.LocalPosition, stand.Transform.LocalRotation);

        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);
        Assert.Same(Pivot, stand.Parent);
        Assert.Same(stand, vase.Parent);
        Assert.Same(vase, Marker.currentInspectObj);
        Assert.Equal(Quaternion.Identity, stand.Transform.LocalRotation);

        InteractionRig.Tap(vase, twice: true);
        rig.Test.StepSeconds(1.1f);
        Assert.Same(root, stand.Parent);
        Assert.Equal(position, stand.Transform.LocalPosition);
        Assert.Equal(rotation, stand.Transform.LocalRotation);
    }

    [Fact]
    public void A_print_lost_while_inspecting_is_not_marked_lost_nor_prompted_and_the_model_comes_back_hidden_when_nothing_is_seen()
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0)), "Stand/Vase");
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);

        // During inspection a lost print has no visible effect; its status is only applied once
        // the model is back, when the model is hidden, the loss is marked and the prompt appears.
        rig.Content.PrintStatus(TrackableStatus.NoPose);
        rig.Test.Step(5);
        Assert.False(rig.Content.Image.mLostTracking);
        Assert.True(vase.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(rig.ResetPrompt.ActiveSelf);

        InteractionRig.Tap(vase, twice: true);
        rig.Test.StepSeconds(1.1f);
        Assert.False(vase.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(rig.Content.Image.mLostTracking);
        Assert.True(rig.ResetPrompt.ActiveSelf);
    }

    [Theory]
    [InlineData(TrackableStatus.Tracked, true)]
    [InlineData(TrackableStatus.NoPose, false)]
    public void On_a_vumark_the_returned_model_is_shown_or_hidden_by_the_vumarks_own_status(TrackableStatus status, bool visible)
    {
        rig.Content.TrackedType.currentlyTracked = Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked.VuMark;
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0), onVuMark: true), "Stand/Vase");
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);

        // The status changes while the model is out, so its visibility after the return has to
        // come from the VuMark's current status and not from the one at the first tap.
        rig.Content.VuMarkStatus(status);
        rig.Test.Step(3);
        InteractionRig.Tap(vase, twice: true);
        rig.Test.StepSeconds(1.1f);

        // Three steps up from the vase: Stand, then the template's root Museum, then the zone.
        Assert.Same(rig.Content.VuMarkContentZone, vase.Parent!.Parent!.Parent);
        Assert.Equal(visible, vase.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_reset_mid_inspection_destroys_the_marker_and_with_it_the_pivot_and_the_model()
    {
        var vase = InteractionRig.At(rig.Place(Museum(moveSeconds: 0)), "Stand/Vase");
        InteractionRig.Tap(vase, twice: true);
        rig.Test.Step(2);
        Assert.True(rig.Content.Image.isSetToFullscreen);

        // Clears what was placed under the print. The vase hangs under the camera at this point,
        // so it can only go by way of the marker, which destroys the pivot and all below it.
        rig.Content.DestroyPlaced(rig.Content.ImageTarget);
        rig.Test.Step(2);

        Assert.Null(rig.World.Find("InspectMarker"));
        Assert.Null(Pivot);
        Assert.False(vase.IsAlive);
        Assert.False(rig.Content.Image.isSetToFullscreen);
        // One line for each of the two behaviours, the vase's and the bowl's, so the one that was
        // never inspected is cleaned up as well.
        Assert.Equal(2, rig.Test.LogTexts.Count(t => t.StartsWith("Inspect Behaviour destroyed on object: ", StringComparison.Ordinal)));
    }
}
