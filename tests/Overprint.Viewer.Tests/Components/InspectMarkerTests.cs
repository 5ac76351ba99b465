/*
 * Checks how an InspectMarker resets its own state on its first frame and what it takes with it
 * when destroyed. The constructor puts an ARCamera into a fresh TestWorld; each test then adds a
 * marker and steps frames, so that the marker's start and the destruction have run before the
 * asserts.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Components;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class InspectMarkerTests
{
    private readonly TestWorld t = new();
    private readonly SceneObject camera;

    public InspectMarkerTests()
    {
        camera = t.CreateObject("ARCamera");
    }

    private InspectMarker Marker() => t.CreateObject("InspectMarker").AddComponent<InspectMarker>();

    [Fact]
    public void A_new_marker_reads_not_inspecting_and_no_object_even_if_raised_before_its_first_frame()
    {
        var marker = Marker();
        marker.inspecting = true;
        t.Step();

        Assert.False(marker.inspecting);
        Assert.Null(marker.currentInspectObj);
    }

    [Fact]
    public void Destroying_the_marker_mid_inspection_takes_the_pivot_and_the_model_under_it()
    {
        var marker = Marker();
        t.Step();
        // A bystander under the camera: its children drop from two to one, so the pivot goes and
        // this one stays. The marker is handed only the model, not the pivot.
        t.CreateObject("Other", camera);
        var pivot = t.CreateObject("InspectRotatable", camera);
        var model = t.CreateObject("Model", pivot);
        marker.inspecting = true;
        marker.currentInspectObj = model;

        t.World.Destroy(marker.SceneObject);
        t.Step(2);

        Assert.False(pivot.IsAlive);
        Assert.False(model.IsAlive);
        Assert.True(camera.IsAlive);
        Assert.Equal(1, camera.ChildCount);
    }

    [Fact]
    public void Destroying_the_marker_without_a_pivot_leaves_the_camera_alone()
    {
        var marker = Marker();
        t.Step();

        t.World.Destroy(marker.SceneObject);
        t.Step(2);

        Assert.False(marker.SceneObject.IsAlive);
        Assert.True(camera.IsAlive);
        Assert.Null(t.World.Find("InspectMarker"));
    }
}
