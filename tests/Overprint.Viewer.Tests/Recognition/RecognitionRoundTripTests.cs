/*
 * Runs recognition end to end: a simulated tracker reports prints or markers, the instantiators
 * download the matching bundle from a local site, and the content appears below its target. The
 * tests then reset scanning and check that a further download takes place. The site is a fixture
 * shared by the tests of this class, while the rig and the static GlobalHandler state are renewed
 * for each one.
 */
using Overprint.Platform.Rendering;
using Overprint.Platform.Tracking;
using Overprint.Platform.Web;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Recognition;

/// <summary>Recognition driving the real instantiators against bundles served over loopback HTTP.</summary>
[Collection(RecognitionStateCollection.Name)]
public sealed class RecognitionRoundTripTests : IClassFixture<RecognitionSite>, IDisposable
{
    private readonly RecognitionSite site;
    private readonly RecognitionRig rig;

    public RecognitionRoundTripTests(RecognitionSite site)
    {
        GlobalHandler.Reset();
        this.site = site;
        rig = new RecognitionRig(site.BaseUrl).Started();
    }

    public void Dispose() => GlobalHandler.Reset();

    /// <summary>
    /// Waits in two stages: at most 10 frames for the instantiator to issue a request, then until
    /// that request is done. The delegate is asked again each frame and must return null until the
    /// wanted request exists.
    /// </summary>
    private void AwaitDownload(Func<BundleRequest?> request)
    {
        rig.World.StepUntil(() => request() is not null, maxFrames: 10);
        rig.World.StepUntilDone(request()!);
    }

    /// <summary>
    /// All is also true for a zone without renderers, so the answer means something only once
    /// content has been placed.
    /// </summary>
    private static bool Shown(Platform.Scene.SceneObject zone) =>
        zone.GetComponentsInChildren<Renderer>().All(r => r.Enabled);

    [Fact]
    public void A_print_is_placed_and_after_a_reset_the_same_print_downloads_again()
    {
        var path = site.BaseUrl + "/Assets/Demo/ARScenes_3/Android/it_arscenes/arscene_poster1/poster1";

        rig.World.Tracking.Recognize("poster1");
        rig.World.Tracking.SetStatus("poster1", TrackableStatus.Detected);
        rig.World.Step();
        AwaitDownload(() => rig.ImageInstantiator.www);

        var placed = Assert.Single(rig.ImageTarget.Children);
        Assert.Equal("poster1", placed.Name);
        // Kept so that the second download can be told apart from this one, as both have the same
        // address.
        var first = rig.ImageInstantiator.www!;
        Assert.Equal(path, first.Url);
        Assert.Contains(rig.World.Events, e => e.Name == "LOAD_IMAGE_CONTENT_SUCCESS" && e.Parameters["ITSceneLoad"] == "poster1");

        rig.CloudHandler.ResetScanning();
        rig.World.Step();

        Assert.False(placed.IsAlive);
        Assert.True(rig.CloudHandler.mIsScanning);
        Assert.Equal(Kind.None, rig.TrackedType.currentlyTracked);

        rig.World.Tracking.Recognize("poster1");
        rig.World.Tracking.SetStatus("poster1", TrackableStatus.Tracked);
        rig.World.Step();
        // After the reset, www can still hold the finished first request. Mapping it to null makes
        // the wait go on until a new one replaces it.
        AwaitDownload(() => rig.ImageInstantiator.www == first ? null : rig.ImageInstantiator.www);

        Assert.Equal("poster1", Assert.Single(rig.ImageTarget.Children).Name);
        // The event count covers both rounds, so a second success proves that the content was
        // really loaded again.
        Assert.Equal(2, rig.World.Events.Count(e => e.Name == "LOAD_IMAGE_CONTENT_SUCCESS"));
        Assert.Equal(path, rig.ImageInstantiator.www!.Url);
    }

    [Fact]
    public void Marker_A_B_A_keeps_the_content_hidden_while_B_is_tracked_and_the_reset_loads_B()
    {
        var a = VuMarkInstanceId.FromString("lamp");
        var b = VuMarkInstanceId.FromString("chair");
        const string Refusal = "Marker does not match content. Content will not be displayed.";
        const string Target = RecognitionRig.VuMarkTargetName;

        // The returned marker is kept because LoseVuMark needs it later.
        var markA = rig.World.Tracking.DetectVuMark(Target, a);
        rig.World.Tracking.SetStatus(Target, TrackableStatus.Detected);
        rig.World.Step();
        AwaitDownload(() => rig.VuMarkInstantiator.wwwReq);
        var placed = Assert.Single(rig.ContentZone.Children);
        Assert.Equal("lamp", placed.Name);
        Assert.Contains(rig.World.Events, e => e.Name == "LOAD_VUMARK_CONTENT_SUCCESS" && e.Parameters["VMSceneLoad"] == "lamp");

        // A leaves the view, B comes in: the content stays hidden for every found event of B.
        rig.World.Tracking.LoseVuMark(markA);
        // Going through NoPose makes the following Detected a real change of status, which counts
        // as a new found event.
        rig.World.Tracking.SetStatus(Target, TrackableStatus.NoPose);
        rig.World.Tracking.DetectVuMark(Target, b);
        rig.World.Tracking.SetStatus(Target, TrackableStatus.Detected);
        rig.World.Step(2);

        // Two frames pass but there is one refusal: the message belongs to the found event, not to
        // the frame.
        Assert.Single(rig.World.LogTexts, Refusal);
        Assert.False(Shown(rig.ContentZone));
        Assert.False(rig.VuMarkInstantiator.contentShowable);
        Assert.True(rig.VuMarkInstantiator.RefusingForeignMarker);
        // Seeing B leaves the loaded identifier at A's, and that is what lets A match again later.
        Assert.Equal("lamp", GlobalHandler.loadedVuMarkID);

        // Moving from Detected to Tracked is a second found event for B, so the refusal count
        // rises from 1 to 2.
        rig.World.Tracking.SetStatus(Target, TrackableStatus.Tracked);
        rig.World.Step(2);

        Assert.False(Shown(rig.ContentZone));
        Assert.Equal(2, rig.World.LogTexts.Count(t => t == Refusal));
        // The refused content is only hidden. It remains the same object, so A needs no new
        // download.
        Assert.Same(placed, Assert.Single(rig.ContentZone.Children));

        // A again matches: shown with no further refusal.
        rig.World.Tracking.SetStatus(Target, TrackableStatus.NoPose);
        rig.World.Tracking.DetectVuMark(Target, a);
        rig.World.Tracking.SetStatus(Target, TrackableStatus.Detected);
        rig.World.Step(2);

        Assert.True(Shown(rig.ContentZone));
        Assert.False(rig.VuMarkInstantiator.RefusingForeignMarker);
        Assert.Equal(2, rig.World.LogTexts.Count(t => t == Refusal));

        // Without this reset B would be refused again; the step after it destroys A's content and
        // clears the way for B.
        rig.VuMarkHandler.ResetVumarkScanning();
        rig.World.Step();
        Assert.False(placed.IsAlive);

        rig.World.Tracking.SetStatus(Target, TrackableStatus.NoPose);
        rig.World.Tracking.DetectVuMark(Target, b);
        rig.World.Tracking.SetStatus(Target, TrackableStatus.Detected);
        // Taken before the step, since the step may already issue B's request. Taken afterwards,
        // the wait could mistake that new request for the old one.
        var previous = rig.VuMarkInstantiator.wwwReq;
        rig.World.Step();
        AwaitDownload(() => rig.VuMarkInstantiator.wwwReq == previous ? null : rig.VuMarkInstantiator.wwwReq);

        Assert.Equal("chair", Assert.Single(rig.ContentZone.Children).Name);
        Assert.Equal("chair", GlobalHandler.loadedVuMarkID);
        Assert.Equal(site.BaseUrl + "/Assets/Demo/ARScenes_3/Android/vm_arscenes/arscene_chair/chair", rig.VuMarkInstantiator.wwwReq!.Url);
    }
}
