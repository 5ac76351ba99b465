/*
 * Checks the loading label for a chunked body, whose total length is unknown while it downloads:
 * it shows a byte amount first and 100% at the end. The server stops halfway until the test
 * releases a semaphore, which gives the label a stable moment to be read. A separate theory covers
 * how amounts are formatted.
 */
using Overprint.Platform.Tracking;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Content;

[Collection(RecognitionStateCollection.Name)]
public sealed class ChunkedProgressTests
{
    [Fact]
    public void A_body_of_unknown_length_shows_the_bytes_that_arrive_and_100_percent_at_the_end()
    {
        var body = PlacedContentBundles.SceneOfLengthMultiple(ContentRig.PrintName, 8);
        var firstPart = body.Length / 2;
        using var rest = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(_ => new LoopbackReply(200, body) { Chunked = true, PauseAt = firstPart, Resume = LoopbackReply.Until(rest) });
        var rig = new ContentRig(server.BaseUrl);
        rig.TrackedType.currentlyTracked = Kind.ImageTarget;
        GlobalHandler.targetName = ContentRig.PrintName;
        rig.PrintStatus(TrackableStatus.Tracked);
        var request = rig.Image.www!;
        rig.LoadingObject.SetActive(true);

        // The server is paused at this point, so BytesReceived can't move between the frame that
        // writes the label and the comparison.
        Assert.True(SpinWait.SpinUntil(() => request.BytesReceived >= firstPart, TimeSpan.FromSeconds(10)));
        rig.Test.Step();
        Assert.Equal(LoadingTracker.AmountText(request.BytesReceived), rig.Label.text);
        Assert.NotEqual("0 B", rig.Label.text);
        // Without a total there is no fraction to compute, so the progress stays 0 although the
        // label moves.
        Assert.Equal(0f, rig.Tracker.downloadProgress);

        rest.Release();
        rig.FinishDownload(() => request);
        Assert.Equal("100%", rig.Label.text);
        Assert.True(rig.Image.loadingAssetSuccessful);
    }

    /// <summary>
    /// Units step by 1024: 524,288 / 1024 is 512 KB, and 3,565,158 / 1,048,576 is just under 3.4
    /// and reads 3.4 MB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(524_288L, "512 KB")]
    [InlineData(3_565_158L, "3.4 MB")]
    public void Amounts_read_in_kilobytes_then_megabytes(long bytes, string text)
    {
        Assert.Equal(text, LoadingTracker.AmountText(bytes));
    }
}
