/*
 * Checks how LoadingTracker turns a running download into the percentage on the label. ContentRig
 * connects the tracker to both instantiators, and currentlyTracked selects whose request it reads.
 * TricklingServer holds the body back so a test can stop at a known share of it, and Receive
 * releases bytes, waits for them and runs the frame that updates the label. At 100 the tracker
 * stops following until downloadProgress is set back.
 */
using Overprint.Platform.Tracking;
using Overprint.Platform.Web;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class LoadingTrackerTests
{
    /// <summary>
    /// Ties go to the even neighbour: 0.125 is 12.5 and becomes 12, while 0.375 is 37.5 and becomes
    /// 38. From 0.995 on the result is already 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 12f)]
    [InlineData(0.375f, 38f)]
    [InlineData(0.574f, 57f)]
    [InlineData(0.99f, 99f)]
    [InlineData(0.995f, 100f)]
    [InlineData(1f, 100f)]
    public void Progress_rounds_to_a_whole_percentage_with_halves_to_even(float progress, float percent)
    {
        Assert.Equal(percent, LoadingTracker.ToPercent(progress));
    }

    [Theory]
    [InlineData(Kind.ImageTarget)]
    [InlineData(Kind.VuMark)]
    public void The_label_climbs_with_the_active_instantiators_download_and_freezes_at_100(Kind kind)
    {
        // A length divisible by 8 makes an eighth of the body exactly 0.125, the tie that reads
        // 12%. The scene is named after the scanned target because a bundle without a template of
        // that name fails to load.
        var body = PlacedContentBundles.SceneOfLengthMultiple(kind == Kind.ImageTarget ? ContentRig.PrintName : "42", 8);
        using var server = new TricklingServer(body);
        var rig = new ContentRig(server.BaseUrl);
        rig.TrackedType.currentlyTracked = kind;
        BundleRequest request;
        if (kind == Kind.ImageTarget)
        {
            GlobalHandler.targetName = ContentRig.PrintName;
            rig.PrintStatus(TrackableStatus.Tracked);
            request = rig.Image.www!;
        }
        else
        {
            GlobalHandler.vumarkID = "42";
            rig.VuMarkStatus(TrackableStatus.Tracked);
            request = rig.VuMark.wwwReq!;
        }

        // As the scanning UI does once the download is under way (a load would be refused while it shows).
        rig.LoadingObject.SetActive(true);
        rig.Test.Step();
        Assert.Equal("0%", rig.Label.text);

        Receive(rig, request, server, body.Length / 8);
        Assert.Equal("12%", rig.Label.text);
        Assert.Equal(12f, rig.Tracker.downloadProgress);

        // With one byte held back the label must stay below 100, since 100 is the value at which
        // the tracker stops following.
        Receive(rig, request, server, body.Length - 1);
        Assert.Equal("99%", rig.Label.text);

        server.ReleaseTo(body.Length);
        rig.FinishDownload(() => request);
        Assert.Equal("100%", rig.Label.text);
        Assert.Equal(100f, rig.Tracker.downloadProgress);
        Assert.True(kind == Kind.ImageTarget ? rig.Image.loadingAssetSuccessful : rig.VuMark.loadingAssetSuccessful);
    }

    [Fact]
    public void At_100_a_new_download_does_not_move_the_label_until_it_is_reset()
    {
        var body = PlacedContentBundles.SceneOfLengthMultiple("extra", 4);
        using var server = new TricklingServer(body);
        var rig = new ContentRig(server.BaseUrl);
        rig.TrackedType.currentlyTracked = Kind.ImageTarget;
        // Puts the tracker in the state a finished download leaves behind, so it starts out
        // frozen.
        rig.Tracker.downloadProgress = 100f;
        rig.LoadingObject.SetActive(true);
        var holder = rig.Test.CreateObject("Holder");
        // This variant starts even though the loading object is showing, and its request exists as
        // soon as StartRoutine returns.
        rig.Image.StartRoutine(rig.Image.LoadAdditionalAsset_Unsafe("extra", holder));
        var request = rig.Image.www!;

        Receive(rig, request, server, body.Length / 4);
        Assert.Equal("100%", rig.Label.text);

        // Clearing the progress lifts the freeze, and the next frame shows the quarter that had
        // already arrived.
        rig.Tracker.downloadProgress = 0f;
        rig.Test.Step();
        Assert.Equal("25%", rig.Label.text);
    }

    /// <summary>
    /// Covers the two conditions separately: first a tracked print without a request, then a
    /// request while nothing is tracked. The label is written only when both are present.
    /// </summary>
    [Fact]
    public void With_nothing_tracked_or_no_request_the_label_keeps_its_text()
    {
        var rig = new ContentRig("http://127.0.0.1:1");
        rig.LoadingObject.SetActive(true);
        rig.Label.text = "before";

        rig.TrackedType.currentlyTracked = Kind.ImageTarget;
        rig.Test.Step(2);
        Assert.Equal("before", rig.Label.text);

        rig.Image.www = rig.World.Web.GetBundle("http://127.0.0.1:1/x");
        rig.TrackedType.currentlyTracked = Kind.None;
        rig.Test.StepUntilDone(rig.Image.www);
        Assert.Equal("before", rig.Label.text);
        Assert.Equal(0f, rig.Tracker.downloadProgress);
    }

    // Lets the server send up to `count` bytes, waits until they are in, and runs the frame that observes them.
    private static void Receive(ContentRig rig, BundleRequest request, TricklingServer server, int count)
    {
        server.ReleaseTo(count);
        // Bytes arrive independently of the frames, so the wait doesn't step the world. The label
        // changes only in the frame run afterwards.
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived >= count, TimeSpan.FromSeconds(10)), $"only {request.BytesReceived} of {count} bytes arrived");
        rig.Test.Step();
    }
}
