/*
 * Fills a one-worker recognition queue from inside the server and checks which HTTP requests wait,
 * are refused or get answered; the constructor's limits are checked directly. The order of steps
 * matters: the worker is occupied, one request takes the only waiting place, the next is refused,
 * and only then is the worker released. Until polls between these steps, because requests reach
 * the queue in their own time.
 */
using System.Net;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Content.Tests.Serving;

public sealed class RecognitionQueueTests
{
    // One worker, room for one waiting frame: with the worker held, a first frame waits its turn, a second is
    // turned away at once with Retry-After, and the waiting one is answered once the worker is free.
    [Fact]
    public async Task AFullQueueAnswers503WithRetryAfterAndQueuedFramesAreStillAnswered()
    {
        using var site = new TempDirectory();
        site.Write(ContentPaths.FeatureIndexFile.TrimStart('/'), new FeatureIndex([]).ToBytes());
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = site.Path, RecognitionWorkers = 1, RecognitionQueueLength = 1 });
        using var client = new HttpClient();
        var queue = server.RecognitionQueue!;
        using var hold = new ManualResetEventSlim();
        // The wait is bounded, so the worker comes free even if the test fails before it calls
        // Set.
        Assert.True(queue.TryRun(() => hold.Wait(TimeSpan.FromSeconds(30)), default, out var held));
        // Until the worker has taken the holding job, that job fills the one waiting place and the
        // first request would be refused.
        await Until(() => queue.Waiting == 0);

        var waiting = client.PostAsync(server.BaseUrl + RecognitionService.Path, new ByteArrayContent("not a picture"u8.ToArray()));
        await Until(() => queue.Waiting == 1);
        using var refused = await client.PostAsync(server.BaseUrl + RecognitionService.Path, new ByteArrayContent("not a picture"u8.ToArray()));
        // Read before Set, after which the answer may arrive at any moment.
        var stillWaiting = !waiting.IsCompleted;
        hold.Set();
        using var answered = await waiting;
        await held;

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(RecognitionService.RetryAfterSeconds), refused.Headers.RetryAfter?.Delta);
        Assert.Contains("busy", await refused.Content.ReadAsStringAsync());
        Assert.True(stillWaiting);
        // A 400 about the picture, not a 503, shows the frame was examined after its wait.
        Assert.Equal(HttpStatusCode.BadRequest, answered.StatusCode);
        Assert.Contains("not a JPEG or PNG", await answered.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each row sets one argument to zero and leaves the other valid.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void WorkersAndQueueLengthMustBeAtLeastOne(int workers, int capacity) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecognitionQueue(workers, capacity));

    [Fact]
    public void NoMoreWorkersThanCores() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RecognitionQueue(Environment.ProcessorCount + 1, 1));

    private static async Task Until(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the queue did not reach the expected state in 10 s");
            await Task.Delay(5);
        }
    }
}
