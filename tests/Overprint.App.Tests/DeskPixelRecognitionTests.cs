/*
 * Checks the path from camera pixels to placed content: the client sends frames to the recognition
 * service, the answer stops the handler's scan, and the instantiator loads the bundle stored under
 * the recognised print's name. InitializeAsync fills a site with bundles and a feature index
 * before starting it, and each test then builds a rig and client against that site through Rig.
 * The tests cover a recognised print, tracking under a moving phone, and three kinds of failure.
 * GlobalHandler holds static state, so it is reset both before and after each test.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Serving;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Overprint.TestSupport.Rigs;
using Overprint.TestSupport.Sites;
using Overprint.Viewer.Recognition;
using Overprint.Vision.Recognition;
using Overprint.Vision.Tracking;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>
/// The desk in pixel mode under the viewer's cloud handler: the camera image of the prints goes to the content
/// server's recognition service over loopback HTTP, and its answers drive the handler and the instantiator.
/// </summary>
public sealed class DeskPixelRecognitionTests : IAsyncLifetime
{
    // The desk's two prints wear two demo pictures.
    private static readonly Dictionary<string, string> Pictures = new()
    {
        ["pictures/harbour.png"] = "HarbourPoster.png",
        ["pictures/forest.png"] = "MuseumPoster.png",
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own site and may
    /// delete files from it.
    /// </summary>
    private readonly ContentSiteServer site = new();

    public async Task InitializeAsync()
    {
        GlobalHandler.Reset();
        foreach (var print in DeskContentSite.Database.ImageTargets)
        {
            // The bundle is filed under the print's own name, which is also the name the index
            // returns, so a recognised name leads to its content.
            site.Put(PlacedContentBundles.TargetPath(DeskContentSite.App, DeskContentSite.Version, "it_arscenes", print.Name), PlacedContentBundles.Model(print.Name));
        }

        var index = new FeatureIndex(DeskContentSite.Database.ImageTargets.Select(t =>
        {
            // The decoded image is released as soon as the lambda returns, so the description has
            // to stand without it.
            using var picture = Cv2.ImDecode(Picture(t.Picture)!, ImreadModes.Color);
            return FeatureIndex.Describe(t.Name, "", t.Width, picture);
        }));
        site.Put(ContentPaths.FeatureIndexFile.TrimStart('/'), index.ToBytes());
        await site.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        GlobalHandler.Reset();
        await site.DisposeAsync();
    }

    [Fact]
    public void APrintInViewIsRecognisedFromItsPixelsAndItsContentPlaced()
    {
        var rig = Rig(out var client);
        // These steps run before the phone is aimed at Forest: frames are already going out, yet
        // the scan is still on.
        rig.Test.Step(10);
        Assert.True(client.Sent > 0);
        Assert.True(rig.CloudHandler.mIsScanning);

        var forest = rig.Item(DeskItemKind.Print, "Forest");
        rig.Look(forest);
        var placed = rig.AwaitPlaced(rig.ImageTarget, "Forest", () => rig.ImageInstantiator.www);

        Assert.Equal("Forest", GlobalHandler.targetName);
        Assert.False(rig.CloudHandler.mIsScanning);
        Assert.True(placed.IsAlive);
        // The pose comes from following the print in the pixels: near the desk's truth, not equal to it.
        Assert.True(Vector3.Distance(forest.Center, rig.ImageTarget.Transform.Position) < forest.Width * 0.03f, $"placed at {rig.ImageTarget.Transform.Position}, the print lies at {forest.Center}");

        // Searching is off once found: no more frames go out.
        var sent = client.Sent;
        rig.Test.Step(20);
        Assert.Equal(sent, client.Sent);
    }

    [Fact]
    public void ThePlacedContentFollowsAMovedPhoneFromThePixels_AndIsHeldWhenThePrintLeavesTheView()
    {
        var rig = Rig(out _);
        var forest = rig.Item(DeskItemKind.Print, "Forest");
        rig.Look(forest);
        rig.AwaitPlaced(rig.ImageTarget, "Forest", () => rig.ImageInstantiator.www);
        var trackable = rig.ImageTarget.GetComponent<ImageTrackable>()!;

        // The phone circles and tips over the print; the print lies still, so its pose stays at the truth.
        var phone = rig.Source.Desk.Phone;
        var worst = 0f;
        var worstAngle = 0.0;
        var angles = new List<double>();
        // Over the 40 steps the heading turns 60 degrees in all, the tilt swings between about 10
        // and 30 degrees, and the focus slides up to 1.5 units to either side of the print's
        // centre.
        for (var i = 0; i < 40; i++)
        {
            phone.Heading += 1.5f;
            phone.Tilt = 20 + (10 * MathF.Sin(i / 6f));
            phone.Focus = forest.Center + new Vector3(MathF.Sin(i / 8f) * 1.5f, 0, 0);
            rig.Test.Step();
            // Checked at every step, so a single frame of lost tracking fails the test even if the
            // print is found again.
            Assert.Equal(TrackableStatus.Tracked, trackable.CurrentStatus);
            worst = MathF.Max(worst, Vector3.Distance(forest.Center, rig.ImageTarget.Transform.Position));
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped. Rounding can push it just above 1, where Acos gives NaN, hence the Min.
            // A dot of 0.999 comes out at about 5.1 degrees.
            var dot = Math.Abs(Quaternion.Dot(forest.Rotation, rig.ImageTarget.Transform.Rotation));
            angles.Add(2 * Math.Acos(Math.Min(1, dot)) * 180 / Math.PI);
            worstAngle = Math.Max(worstAngle, angles[^1]);
        }

        Assert.True(worst < forest.Width * 0.05f, $"worst position error {worst:0.000}");
        // A print seen nearly face on gives its tilt from four corners less surely than its place.
        Assert.True(angles.Average() < 5 && worstAngle < 12, $"rotation error mean {angles.Average():0.0}, worst {worstAngle:0.0} degrees");
        Assert.Equal(forest.Width, rig.ImageTarget.Transform.LocalScale.X, 3);
        Assert.Equal(PrintTrackState.Tracking, rig.Source.PixelTracking!.Trackers["Forest"].State);

        // Out of view with the device tracker running: extended tracked, held where it was last seen.
        var held = rig.ImageTarget.Transform.Position;
        rig.LookAway();
        rig.Test.StepUntil(() => trackable.CurrentStatus == TrackableStatus.ExtendedTracked, 30);
        // Ten more steps after the change show that the status lasts and, by exact equality, that
        // the held position does not drift.
        rig.Test.Step(10);
        Assert.Equal(TrackableStatus.ExtendedTracked, trackable.CurrentStatus);
        Assert.Equal(held, rig.ImageTarget.Transform.Position);

        // Back in view: found again on the device, no new search needed.
        rig.Look(forest);
        rig.Test.StepUntil(() => trackable.CurrentStatus == TrackableStatus.Tracked, 30);
        Assert.True(Vector3.Distance(forest.Center, rig.ImageTarget.Transform.Position) < forest.Width * 0.05f);
    }

    [Fact]
    public void WithoutAnIndexTheAnswerIsServiceNotAvailable()
    {
        // The leading slash has to go, because Path.Combine drops the site's root when the second
        // part is rooted. The file is deleted before the rig exists, so no frame can be answered
        // from it.
        File.Delete(Path.Combine(site.Root, ContentPaths.FeatureIndexFile.TrimStart('/')));
        var rig = Rig(out _);
        rig.Look(rig.Item(DeskItemKind.Print, "Harbour"));
        rig.Test.StepUntil(() => rig.Count("Cloud Reco update error ServiceNotAvailable") > 0, 60);

        Assert.Null(rig.ImageInstantiator.www);
        // An error does not end the scan; only a found print does, as the first test shows.
        Assert.True(rig.CloudHandler.mIsScanning);
    }

    [Fact]
    public void AnUnreachableServiceIsNoNetworkConnection_AndTheClientBacksOff()
    {
        // Only the host and port differ from the normal service address; the test relies on
        // nothing listening there, so the connection itself fails.
        var rig = Rig(out var client, new Uri("http://127.0.0.1:9/" + RecognitionService.Path.TrimStart('/')));
        rig.Look(rig.Item(DeskItemKind.Print, "Harbour"));
        rig.Test.StepUntil(() => rig.Count("Cloud Reco update error NoNetworkConnection") > 0, 60);

        // One failure, then the client backs off rather than hammering a dead server every frame.
        rig.Test.Step(30);
        Assert.Equal(1, rig.Count("Cloud Reco update error NoNetworkConnection"));
        // The failed request counts as sent, so a count of 1 shows there was no second attempt in
        // the 30 extra steps.
        Assert.Equal(1, client.Sent);
    }

    [Fact]
    public void AForcedErrorIsReportedWithoutAsking_AndOnceClearedThePrintIsFound()
    {
        var rig = Rig(out var client);
        client.ForcedError = CloudUpdateError.NoNetworkConnection;
        // The baseline is taken before the phone is aimed. An unchanged count after the error
        // shows that it came from the client without a request, and a higher one at the end shows
        // that asking resumed.
        var sent = client.Sent;
        var harbour = rig.Item(DeskItemKind.Print, "Harbour");
        rig.Look(harbour);
        rig.Test.StepUntil(() => rig.Count("Cloud Reco update error NoNetworkConnection") > 0, 60);
        Assert.Equal(sent, client.Sent);
        Assert.Null(rig.ImageInstantiator.www);

        client.ForcedError = null;
        rig.AwaitPlaced(rig.ImageTarget, "Harbour", () => rig.ImageInstantiator.www);
        Assert.Equal("Harbour", GlobalHandler.targetName);
        Assert.True(client.Sent > sent);
    }

    /// <summary>
    /// Serves both the feature index and the desk's camera image, so what the camera sees is what
    /// the index describes. A path missing from the table gives null.
    /// </summary>
    private static byte[]? Picture(string path) =>
        Pictures.TryGetValue(path, out var file) ? File.ReadAllBytes(Path.Combine(ContentFolder(), "pictures", file)) : null;

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "targets.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/targets.json above the test's folder");
    }

    private DeskScanningRig Rig(out CloudRecognitionClient client, Uri? service = null)
    {
        // A lambda cannot capture an out parameter, so the client is held in a local first. The
        // caller and the tracking source share this one object, which is why a test can force
        // errors and read the count on it. The default address needs the site to be started
        // already.
        var made = new CloudRecognitionClient(service ?? new Uri(site.BaseUrl + RecognitionService.Path)) { WaitForAnswers = true };
        client = made;
        return new DeskScanningRig(site.BaseUrl, deviceTracker: true, (world, desk) => new DeskTrackingSource(world, desk)
        {
            PrintPixels = new DeskPixelPrints(desk.Targets.Select(t => t.Item), Picture),
            CloudClient = made,
        });
    }
}
