/*
 * Checks that clients behind the balancer notice neither the loss nor the return of a recognition
 * instance. Three instances run behind BalancerNginx while four client loops post the same picture
 * and queue each answer. The main flow advances by polling: it waits for traffic, kills the second
 * instance, waits for more answers, restarts it and waits until it serves again. Only after the
 * clients have stopped are the collected answers judged.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using OpenCvSharp;
using Overprint.App.Tests.ViewerE2E;
using Xunit;

namespace Overprint.App.Tests.Serving;

/// <summary>Recognition-only instances of `overprint serve` behind nginx with the repository's deploy configuration.</summary>
public sealed class RecognitionBehindNginxTests(DemoSite site) : IClassFixture<DemoSite>
{
    // Clients post frames throughout; one of three instances is killed mid-run and later started again on its port.
    [Fact]
    public async Task AKilledInstanceFailsNoRequestAndRejoinsWhenRestarted()
    {
        var scratch = Directory.CreateTempSubdirectory("overprint-instances-").FullName;
        // Ports are fixed up front because nginx's configuration names them, so a restarted
        // instance must come back on the same one.
        var ports = Enumerable.Range(0, 3).Select(_ => ServeProcess.FreePort()).ToArray();
        ServeProcess Start(int i, string name) =>
            ServeProcess.Start(Path.Combine(scratch, name), "--root", site.Root, "--port", ports[i].ToString(CultureInfo.InvariantCulture), "--recognition-only", "--recognition-workers", "1");
        var instances = new[] { Start(0, "a.log"), Start(1, "b.log"), Start(2, "c.log") };
        ServeProcess? restarted = null;
        try
        {
            using var nginx = BalancerNginx.Start(site.Root, ports);
            using var picture = Cv2.ImRead(Path.Combine(site.Root, "TargetDatabase", "pictures", "HarbourPoster.png"), ImreadModes.Grayscale);
            // Encoded once; the clients only read these bytes, so they can share them.
            Cv2.ImEncode(".jpg", picture, out var frame);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var answers = new ConcurrentQueue<(HttpStatusCode Status, string Body)>();
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
            {
                // The token is checked only between requests and not passed to PostAsync, so
                // stopping lets a request in flight finish instead of adding a false failure.
                while (!stop.IsCancellationRequested)
                {
                    using var response = await client.PostAsync(nginx.BaseUrl + "/recognize", new ByteArrayContent(frame));
                    answers.Enqueue((response.StatusCode, await response.Content.ReadAsStringAsync()));
                }
            })).ToArray();

            // The second instance must have served at least two frames, so the kill removes one
            // that is really in use.
            await Until(() => answers.Count >= 10 && Served(instances[1].Log) >= 2, "the instances to answer");
            instances[1].Kill();
            var atKill = answers.Count;
            // Counted from the kill: if 14 answers were in by then, this waits for 34.
            await Until(() => answers.Count >= atKill + 20, "answers while an instance is down");
            // A new log name keeps the killed instance's lines out of the count that proves the
            // rejoin.
            restarted = Start(1, "b-again.log");
            await Until(() => Served(restarted.Log) >= 2, "the restarted instance to be sent frames again");
            await stop.CancelAsync();
            // Also rethrows an exception from any client, so a request that got no response fails
            // the test too.
            await Task.WhenAll(clients);

            var failed = answers.Where(a => a.Status != HttpStatusCode.OK).ToList();
            Assert.True(failed.Count == 0, $"{failed.Count} of {answers.Count} failed, first: {failed.FirstOrDefault()}\n{nginx.ErrorLog}");
            // A 200 alone is not enough: each body must also report the picture as found.
            Assert.All(answers, a => Assert.Contains("\"found\":true", a.Body));
        }
        finally
        {
            foreach (var i in instances)
            {
                i.Dispose();
            }

            restarted?.Dispose();
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Counts successful recognitions from the instance's own log, which shows who answered;
    /// through nginx the clients can't tell. A log not yet created counts as zero.
    /// </summary>
    private static int Served(string log) =>
        File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("\"POST /recognize ", StringComparison.Ordinal) && l.Contains(" 200 ", StringComparison.Ordinal)) : 0;

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(90), $"timed out waiting for {what}");
            await Task.Delay(20);
        }
    }
}
