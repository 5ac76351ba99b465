/*
 * Checks how marker and print scanning hand over to each other on the simulated desk, with real
 * bundle loading from a site shared by the whole class. A DeskScanningRig is built for each test;
 * Look and LookAway move the phone, and AwaitPlaced steps frames until content stands under the
 * given object. Tracking one kind of target switches the other kind's setup off, and a reset
 * switches it back on, so the order of looks and resets decides what is detected. Log counts tell
 * a fresh detection or load from content that was simply kept.
 */
using Overprint.App.Tests.Fixtures;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.App.Tests;

/// <summary>
/// The simulated desk under the viewer's recognition handlers and instantiators, with bundles over loopback HTTP:
/// markers and prints that are already in view when a reset or a setup switched back on asks for them again.
/// </summary>
public sealed class DeskVuMarkTests : IClassFixture<DeskContentSite>, IDisposable
{
    /// <summary>
    /// Used to count log lines, so it has to match the viewer's message exactly.
    /// </summary>
    private const string Refused = "Marker does not match content. Content will not be displayed.";

    private readonly DeskContentSite site;

    /// <summary>
    /// Runs before each test, since xUnit constructs the class anew every time; the static
    /// GlobalHandler would otherwise carry marker ids over from another test.
    /// </summary>
    public DeskVuMarkTests(DeskContentSite site)
    {
        GlobalHandler.Reset();
        this.site = site;
    }

    public void Dispose() => GlobalHandler.Reset();

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AfterTheVuMarkReset_TheSameMarker_IsDetectedAndLoadedAgain(bool deviceTracker, bool stillInView)
    {
        var rig = new DeskScanningRig(site.BaseUrl, deviceTracker);
        var lamp = rig.Item(DeskItemKind.VuMark, "lamp");
        rig.Look(lamp);
        var first = rig.AwaitPlaced(rig.ContentZone, "lamp", () => rig.VuMarkInstantiator.wwwReq);
        Assert.Equal(Kind.VuMark, rig.TrackedType.currentlyTracked);
        Assert.False(rig.ImageSetup.ActiveSelf);

        if (!stillInView)
        {
            rig.LookAway();
            rig.Test.Step(3);
            var trackable = rig.VuMarkTarget.GetComponent<VuMarkTrackable>()!;
            // With the device tracker a marker out of view keeps a pose as extended tracked;
            // without it the pose is lost. The reset has to work from either state.
            Assert.Equal(deviceTracker ? TrackableStatus.ExtendedTracked : TrackableStatus.NoPose, trackable.CurrentStatus);
        }

        rig.VuMarkHandler.ResetVumarkScanning();
        rig.Test.Step();
        Assert.False(first.IsAlive);
        // In the cases still in view there is no new Look: the marker must be reported again
        // although it never left the picture.
        if (!stillInView)
        {
            rig.Look(lamp);
        }

        rig.AwaitPlaced(rig.ContentZone, "lamp", () => rig.VuMarkInstantiator.wwwReq);
        // Two detections and two successful loads show that the content was fetched afresh, not
        // kept from before the reset.
        Assert.Equal(2, rig.Count("VuMark Found: lamp"));
        Assert.Equal(2, rig.Successes("LOAD_VUMARK_CONTENT_SUCCESS"));
        Assert.Equal(lamp.Center, rig.ContentZone.Transform.Position);
    }

    [Fact]
    public void ASecondMarker_IsRefusedWhileHeld_AndAfterTheResetItsContentSitsOnIt_WhileExtendedTrackingRuns()
    {
        var rig = new DeskScanningRig(site.BaseUrl, deviceTracker: true);
        var lamp = rig.Item(DeskItemKind.VuMark, "lamp");
        var numeric = rig.Item(DeskItemKind.VuMark, "42");
        rig.Look(lamp);
        var placed = rig.AwaitPlaced(rig.ContentZone, "lamp", () => rig.VuMarkInstantiator.wwwReq);

        rig.Look(numeric);
        rig.Test.StepUntil(() => rig.Count(Refused) >= 1, 10);
        // The first id follows the marker now seen, the second the marker whose content is loaded.
        // They differ for as long as the foreign marker is refused.
        Assert.Equal(("42", "lamp"), (GlobalHandler.vumarkID, GlobalHandler.loadedVuMarkID));
        rig.Test.Step(3);
        Assert.True(placed.IsAlive);
        Assert.Single(rig.ContentZone.Children);
        // The target itself moves to the foreign marker, which is why the lamp's content has to be
        // hidden rather than left showing there.
        Assert.Equal(numeric.Center, rig.VuMarkTarget.Transform.Position);

        // However long the other marker is held, the lamp's content stays off it.
        rig.Test.Step(60);
        Assert.True(rig.VuMarkInstantiator.RefusingForeignMarker);
        // Inactive objects are included, so an enabled renderer on a switched-off child would also
        // be caught.
        Assert.DoesNotContain(placed.GetComponentsInChildren<Overprint.Platform.Rendering.Renderer>(includeInactive: true), r => r.Enabled);
        // Kept as a baseline, because the message may have been logged more than once. The later
        // comparisons show that neither the return to the lamp nor the load of 42 adds a refusal.
        var refusals = rig.Count(Refused);

        // Back on the loaded marker: matched again, and the target leaves the other marker for it.
        rig.Look(lamp);
        rig.Test.Step(3);
        Assert.Equal("lamp", GlobalHandler.vumarkID);
        Assert.True(rig.VuMarkInstantiator.contentShowable);
        Assert.Equal(lamp.Center, rig.VuMarkTarget.Transform.Position);
        Assert.Equal(refusals, rig.Count(Refused));
        Assert.False(rig.VuMarkInstantiator.RefusingForeignMarker);
        Assert.Contains(placed.GetComponentsInChildren<Overprint.Platform.Rendering.Renderer>(), r => r.Enabled);

        // The lamp must be out of view before the reset; a marker still in view is detected again,
        // as the theory above shows, and would take the place of 42.
        rig.LookAway();
        rig.Test.Step(3);
        rig.VuMarkHandler.ResetVumarkScanning();
        rig.Look(numeric);
        var second = rig.AwaitPlaced(rig.ContentZone, "42", () => rig.VuMarkInstantiator.wwwReq);
        Assert.False(placed.IsAlive);
        Assert.Equal(("42", "42"), (GlobalHandler.vumarkID, GlobalHandler.loadedVuMarkID));
        Assert.Equal(numeric.Center, second.Transform.Position);
        Assert.Equal(refusals, rig.Count(Refused));
    }

    [Fact]
    public void TheImageReset_SwitchesTheVuMarkSetupBackOn_AndAMarkerAlreadyInView_IsPickedUp()
    {
        var rig = new DeskScanningRig(site.BaseUrl, deviceTracker: true);
        rig.Look(rig.Item(DeskItemKind.Print, "Harbour"));
        var print = rig.AwaitPlaced(rig.ImageTarget, "Harbour", () => rig.ImageInstantiator.www);
        Assert.False(rig.VuMarkSetup.ActiveSelf);

        // The VuMark setup is off while the print is tracked: the marker is not seen.
        var lamp = rig.Item(DeskItemKind.VuMark, "lamp");
        rig.Look(lamp);
        rig.Test.Step(30);
        Assert.Equal(0, rig.Count("VuMark Found: lamp"));

        // The phone already points at the lamp, so the reset alone must remove the print's content
        // and let the marker be seen.
        rig.CloudHandler.ResetScanning();
        rig.AwaitPlaced(rig.ContentZone, "lamp", () => rig.VuMarkInstantiator.wwwReq);
        Assert.False(print.IsAlive);
        Assert.Equal(1, rig.Count("VuMark Found: lamp"));
        Assert.Equal(Kind.VuMark, rig.TrackedType.currentlyTracked);
        Assert.False(rig.ImageSetup.ActiveSelf);
        Assert.Equal(lamp.Center, rig.ContentZone.Transform.Position);
    }

    [Fact]
    public void APrintInView_IsAnsweredAfterTheRoundTrip_WhenSearchingResumes_AfterEitherReset()
    {
        var rig = new DeskScanningRig(site.BaseUrl, deviceTracker: true);
        var harbour = rig.Item(DeskItemKind.Print, "Harbour");
        rig.Look(harbour);
        rig.AwaitPlaced(rig.ImageTarget, "Harbour", () => rig.ImageInstantiator.www);

        // The image reset with the print still in view: searching resumes and the same print answers again.
        rig.CloudHandler.ResetScanning();
        // Two waits are needed. The flag is still false from the first find, so waiting only for
        // false could end at once without a new search.
        rig.Test.StepUntil(() => rig.CloudHandler.mIsScanning, 5);
        var frames = rig.Test.StepUntil(() => !rig.CloudHandler.mIsScanning, 120);
        // The simulated answer takes about 30 frames; the range leaves a few frames for the steps
        // around it.
        Assert.InRange(frames, 29, 33);
        rig.AwaitPlaced(rig.ImageTarget, "Harbour", () => rig.ImageInstantiator.www);
        Assert.Equal(2, rig.Successes("LOAD_IMAGE_CONTENT_SUCCESS"));

        // A marker switches the image setup off; its reset switches it back on over the print.
        rig.CloudHandler.ResetScanning();
        // The lamp is looked at straight after the reset, well before the round trip of about 30
        // frames could bring the print's answer, so the marker wins.
        rig.Look(rig.Item(DeskItemKind.VuMark, "lamp"));
        rig.AwaitPlaced(rig.ContentZone, "lamp", () => rig.VuMarkInstantiator.wwwReq);
        Assert.False(rig.ImageSetup.ActiveSelf);
        rig.Look(harbour);
        // Forty frames are longer than the round trip of 29 to 33 measured above, so a search
        // still running would have loaded the print a third time.
        rig.Test.Step(40);
        Assert.Equal(2, rig.Successes("LOAD_IMAGE_CONTENT_SUCCESS"));

        rig.VuMarkHandler.ResetVumarkScanning();
        rig.AwaitPlaced(rig.ImageTarget, "Harbour", () => rig.ImageInstantiator.www);
        Assert.Equal(3, rig.Successes("LOAD_IMAGE_CONTENT_SUCCESS"));
        Assert.Equal(Kind.ImageTarget, rig.TrackedType.currentlyTracked);
        Assert.False(rig.VuMarkSetup.ActiveSelf);
    }
}
