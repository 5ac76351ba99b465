/*
 * Checks how a change of the tracked kind is turned into active setups and camera clip planes. The
 * tests write currentlyTracked directly and then step the world, because the component compares it
 * with the last applied kind once per frame and acts only on a difference. Most tests share a
 * world that has already settled on None; the last builds its own so it can observe the very first
 * frame.
 */
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Recognition;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Recognition;

public sealed class TrackedTypeLogicTests
{
    private readonly TestWorld world = new();
    private readonly SceneObject vuMarkSetup;
    private readonly SceneObject imageSetup;
    private readonly Camera camera;
    private readonly TrackedTypeLogic logic;

    /// <summary>
    /// The fields are assigned before the first step, so the component never runs a frame half
    /// wired. That step settles it on None, which makes a later assignment a real change.
    /// </summary>
    public TrackedTypeLogicTests()
    {
        vuMarkSetup = world.CreateObject("VuMarkSetup");
        imageSetup = world.CreateObject("ImageSetup");
        camera = world.CreateObject("ARCamera").AddComponent<Camera>();
        logic = world.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
        logic.vuMarkSetup = vuMarkSetup;
        logic.imageRecognitionSetup = imageSetup;
        logic.mainCamera = camera;
        logic.currentlyTracked = Kind.None;
        world.Step();
    }

    /// <summary>
    /// Each row gives a kind with the near and far planes it sets: 1.2 and 7500 for an image, 0.3
    /// and 8300 for a VuMark.
    /// </summary>
    [Theory]
    [InlineData(Kind.ImageTarget, 1.2f, 7500f)]
    [InlineData(Kind.VuMark, 0.3f, 8300f)]
    public void A_kind_switches_the_other_setup_off_and_back_on_at_None_keeping_its_planes(Kind kind, float near, float far)
    {
        var other = kind == Kind.ImageTarget ? vuMarkSetup : imageSetup;
        var own = kind == Kind.ImageTarget ? imageSetup : vuMarkSetup;

        logic.currentlyTracked = kind;
        world.Step();

        Assert.False(other.ActiveSelf);
        Assert.True(own.ActiveSelf);
        Assert.Equal((near, far), (camera.nearClipPlane, camera.farClipPlane));
        Assert.Equal(kind, logic.lastTracked);
        Assert.False(logic.typeChanged);

        // Going back to None restores the other setup but leaves the planes alone, so after an
        // image they are still 1.2 and 7500.
        logic.currentlyTracked = Kind.None;
        world.Step();

        Assert.True(other.ActiveSelf);
        Assert.True(own.ActiveSelf);
        Assert.Equal((near, far), (camera.nearClipPlane, camera.farClipPlane));
    }

    [Fact]
    public void A_change_undone_before_the_next_frame_is_never_applied()
    {
        // Both writes happen between two frames, so the component sees None before and after. The
        // planes stay at 0.3 and 1000 instead of moving to 1.2 and 7500.
        logic.currentlyTracked = Kind.ImageTarget;
        logic.currentlyTracked = Kind.None;
        world.Step();

        Assert.True(vuMarkSetup.ActiveSelf);
        Assert.Equal((0.3f, 1000f), (camera.nearClipPlane, camera.farClipPlane));
    }

    [Fact]
    public void None_re_activates_at_most_one_setup()
    {
        // Both setups are switched off by hand, and applying ImageTarget does not switch its own
        // back on. None then revives only the VuMark setup, the one that ImageTarget excludes.
        vuMarkSetup.SetActive(false);
        imageSetup.SetActive(false);
        logic.currentlyTracked = Kind.ImageTarget;
        world.Step();

        logic.currentlyTracked = Kind.None;
        world.Step();

        Assert.True(vuMarkSetup.ActiveSelf);
        Assert.False(imageSetup.ActiveSelf);
    }

    [Fact]
    public void A_scene_that_starts_on_a_kind_applies_it_in_the_first_frame()
    {
        // The shared world has already run a frame on None, so a new one is needed.
        // imageRecognitionSetup stays unset, which also shows that applying ImageTarget does not
        // depend on it.
        var fresh = new TestWorld();
        var vuMarks = fresh.CreateObject("VuMarkSetup");
        var cam = fresh.CreateObject("ARCamera").AddComponent<Camera>();
        var startsOnImage = fresh.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
        startsOnImage.vuMarkSetup = vuMarks;
        startsOnImage.mainCamera = cam;
        startsOnImage.currentlyTracked = Kind.ImageTarget;

        fresh.Step();

        Assert.False(vuMarks.ActiveSelf);
        Assert.Equal(7500f, cam.farClipPlane);
    }
}
