/*
 * Checks that a tether component starts the device tracker in its first frame and stops it when
 * its object is destroyed. The first tests add the tether by hand; the last loads demo content
 * from the shared DemoSite and lets the content bring its own. TestWorld supplies the tracker, and
 * nothing starts or ends until a frame is stepped.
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
    private readonly TestWorld t = new();

    /// <summary>
    /// The mode comes as an int so that a value outside the tested modes, such as 7, can be cast
    /// in. It is set before the first step, which is when the tether acts on it.
    /// </summary>
    private ExtendedTrackingTetherLogic Tether(int mode)
    {
        var tether = t.CreateObject("Tether").AddComponent<ExtendedTrackingTetherLogic>();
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
        Assert.False(t.World.Tracking.DeviceTracker!.IsActive);
        t.Step();
        Assert.Equal(starts, t.World.Tracking.DeviceTracker.IsActive);

        // Mode 7 has not started the tracker, so it is started by hand; otherwise the stop below
        // would prove nothing for that case.
        t.World.Tracking.DeviceTracker.Start();
        t.World.Destroy(tether.SceneObject);
        t.Step();
        Assert.False(t.World.Tracking.DeviceTracker.IsActive);
    }

    [Fact]
    public void Without_a_device_tracker_it_says_so_once_at_start_and_once_at_the_end()
    {
        t.Tracking.SetDeviceTrackerSupported(false);
        var tether = Tether(0);
        t.Step();
        t.World.Destroy(tether.SceneObject);
        t.Step();
        Assert.Equal(["Unsupported Device", "Unsupported Device"], t.LogTexts);
    }

    [Theory]
    [InlineData(BundleAddress.ImageSegment, "SolarSystemPoster", true)]
    [InlineData(BundleAddress.VuMarkSegment, "42", true)]
    [InlineData(BundleAddress.ImageSegment, "HarbourPoster", false)]
    [InlineData(BundleAddress.VuMarkSegment, "ToyRobot", false)]
    public void Demo_content_brings_its_help_lines_and_the_tether_where_it_asks_for_extended_tracking(string segment, string name, bool tethered)
    {
        t.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        BundleReader.Register(t.World);
        // The helper must exist before the content is instantiated, as the content's help lines
        // are expected in its pool.
        var helper = t.CreateObject("SceneHelperManager").AddComponent<SceneHelperBehaviour>();
        var request = t.World.Web.GetBundle(site.Url(segment, name));
        t.StepUntilDone(request);
        SceneObject root = t.World.Instantiate(request.Bundle!.LoadTemplate(name)!, t.CreateObject("Target"), request.Bundle.Assets);
        // The bundle is released while the instantiated objects live on and are stepped and
        // checked below.
        request.Bundle.Unload(false);
        t.Step(2);

        Assert.Contains(helper.textPool, l => l.StartsWith("Tap the ", StringComparison.Ordinal));
        Assert.Equal(tethered, t.World.Tracking.DeviceTracker!.IsActive);
        t.World.Destroy(root);
        t.Step();
        Assert.False(t.World.Tracking.DeviceTracker.IsActive);
    }
}
