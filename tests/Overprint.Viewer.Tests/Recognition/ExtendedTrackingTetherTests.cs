/*
 * Checks that the extended tracking tether starts the device tracker on its first frame and stops
 * it when its object is destroyed. The first two tests use a bare tether in a TestWorld. The last
 * one loads demo bundles from the DemoSite fixture, where the content itself decides whether a
 * tether is present.
 */
using Overprint.Content.Bundles;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Recognition;

public sealed class ExtendedTrackingTetherTests(DemoContentTests.DemoSite site) : IClassFixture<DemoContentTests.DemoSite>
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Takes a plain number because the cast accepts any int, which lets the theory pass 7 as a
    /// mode that must not start the tracker.
    /// </summary>
    private ExtendedTrackingTetherLogic Tether(int mode)
    {
        var tether = _t.CreateObject("Tether").AddComponent<ExtendedTrackingTetherLogic>();
        tether.trackingMode = (ExtendedTrackingTetherLogic.TrackingMode)mode;
        return tether;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void The_device_tracker_runs_from_the_first_frame_until_the_tether_goes(int mode, bool starts)
    {
        var tether = Tether(mode);
        Assert.False(_t.World.Tracking.DeviceTracker!.IsActive);
        _t.Step();
        Assert.Equal(starts, _t.World.Tracking.DeviceTracker.IsActive);

        // Started by hand so that mode 7 also has a running tracker to stop; otherwise the last
        // assertion would hold there without the tether doing anything.
        _t.World.Tracking.DeviceTracker.Start();
        _t.World.Destroy(tether.SceneObject);
        _t.Step();
        Assert.False(_t.World.Tracking.DeviceTracker.IsActive);
    }

    [Fact]
    public void Without_a_device_tracker_it_says_so_once_at_start_and_once_at_the_end()
    {
        // Has to precede the first step, in which the tether looks for the tracker.
        _t.Tracking.SetDeviceTrackerSupported(false);
        var tether = Tether(0);
        _t.Step();
        _t.World.Destroy(tether.SceneObject);
        _t.Step();
        Assert.Equal(["Unsupported Device", "Unsupported Device"], _t.LogTexts);
    }

    [Theory]
    [InlineData(BundleAddress.ImageSegment, "SolarSystemPoster", true)]
    [InlineData(BundleAddress.VuMarkSegment, "42", true)]
    [InlineData(BundleAddress.ImageSegment, "HarbourPoster", false)]
    [InlineData(BundleAddress.VuMarkSegment, "ToyRobot", false)]
    public void Demo_content_brings_its_help_lines_and_the_tether_where_it_asks_for_extended_tracking(string segment, string name, bool tethered)
    {
        // Component types and the bundle reader must be registered before the download, so that
        // the template can be loaded and instantiated.
        _t.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        BundleReader.Register(_t.World);
        var helper = _t.CreateObject("SceneHelperManager").AddComponent<SceneHelperBehaviour>();
        var request = _t.World.Web.GetBundle(site.Url(segment, name));
        _t.StepUntilDone(request);
        SceneObject root = _t.World.Instantiate(request.Bundle!.LoadTemplate(name)!, _t.CreateObject("Target"), request.Bundle.Assets);
        // Passing false unloads the bundle but keeps the objects made from it, so the content goes
        // on running in the steps below.
        request.Bundle.Unload(false);
        _t.Step(2);

        Assert.Contains(helper.textPool, l => l.StartsWith("Tap the ", StringComparison.Ordinal));
        // Only the two contents marked true bring a tether, so for the others the tracker must
        // stay idle.
        Assert.Equal(tethered, _t.World.Tracking.DeviceTracker!.IsActive);
        _t.World.Destroy(root);
        _t.Step();
        Assert.False(_t.World.Tracking.DeviceTracker.IsActive);
    }
}
