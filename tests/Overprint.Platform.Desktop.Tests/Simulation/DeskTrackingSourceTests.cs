/*
 * Runs the desk simulation as the tracking source of a headless world and checks what scene
 * components hear from it. A test moves the virtual phone on source.Desk and steps the world; the
 * source then passes on cloud answers, statuses and marker sightings, and places the targets.
 * RecordingCloudHandler and StatusRecorder collect those calls in order for comparison. The source
 * has to be installed on World.Tracking before the steps run, and the device tracker, where
 * present, must be started before a target can keep an extended pose.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

/// <summary>The desk driving a headless engine world: what the scene's tracking components hear.</summary>
public sealed class DeskTrackingSourceTests
{
    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10, "harbour meta"), new ImageTargetEntry("Forest", "pictures/forest.png", 8)],
        [
            new VuMarkTargetEntry("String", "lamp", "pictures/lamp.png", 6),
            new VuMarkTargetEntry("Numeric", "42", "pictures/42.png", 6),
            new VuMarkTargetEntry("Bytes", "0a0b", "pictures/bytes.png", 6),
        ]);

    /// <summary>
    /// Follows one print through its whole life: found by the cloud, tracked on its target object,
    /// kept while out of view and seen again. Later parts depend on the state left by earlier ones,
    /// so the order of the steps matters.
    /// </summary>
    [Fact]
    public void ScannedPrint_IsRecognisedAfterTheRoundTrip_ThenTrackedOnItsPrint_Detected_Tracked_Extended_Tracked()
    {
        var (test, source, handler, target) = ImageScene(deviceTracker: true);
        var harbour = source.Desk.Find(DeskItemKind.Print, "Harbour")!.Item;
        test.Step(2);
        // ImageScene leaves the phone lifted away, so two steps bring the start-up calls and no
        // result yet.
        Assert.Equal(["initialised", "state True"], handler.Calls);

        source.Desk.Phone.Frame(harbour, 1280 / 800f);
        var frames = test.StepUntil(() => handler.Calls.Any(c => c.StartsWith("result", StringComparison.Ordinal)), 120);
        // The round trip is half a second, about 30 steps, and the range leaves a little room for
        // the steps around it.
        Assert.InRange(frames, 29, 32);
        Assert.Contains("result Harbour desk-Harbour harbour meta", handler.Calls);
        // The handler starts listening for statuses when the result arrives, so Detected and
        // Tracked may need a few more steps.
        test.StepUntil(() => handler.Statuses.Count >= 2, 5);

        // Placed on the print: its centre, its turn, scaled to its width.
        Assert.Equal(harbour.Center, target.Transform.Position);
        Assert.Equal(10f, target.Transform.LocalScale.X, 3);
        Assert.Equal([(TrackableStatus.NoPose, TrackableStatus.Detected), (TrackableStatus.Detected, TrackableStatus.Tracked)], handler.Statuses);

        // The tracker is present but has to be started. Without it the lifted print would fall to
        // NoPose, as the next test shows, instead of ExtendedTracked.
        test.World.Tracking.DeviceTracker!.Start();
        source.Desk.Phone.LiftAway();
        test.Step(2);
        source.Desk.Phone.Frame(harbour, 1280 / 800f);
        test.Step(2);
        // Coming back into view goes straight from ExtendedTracked to Tracked. Detected appears
        // just once, for the first sighting.
        Assert.Equal([TrackableStatus.Detected, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked, TrackableStatus.Tracked], handler.Statuses.Select(s => s.Next));

        // Searching is off, so looking at another print reports nothing and the target stays on the harbour.
        source.Desk.Phone.Frame(source.Desk.Find(DeskItemKind.Print, "Forest")!.Item, 1280 / 800f);
        // Sixty steps are about twice the round trip, so a search still running would have
        // answered with the forest by now.
        test.Step(60);
        Assert.Single(handler.Calls, c => c.StartsWith("result", StringComparison.Ordinal));
        Assert.Equal(harbour.Center, target.Transform.Position);
        Assert.Equal(TrackableStatus.ExtendedTracked, handler.Statuses[^1].Next);
    }

    [Fact]
    public void WithoutADeviceTracker_ThereIsNone_AndALiftedPrintHasNoPose()
    {
        var (test, source, handler, _) = ImageScene(deviceTracker: false);
        Assert.Null(test.World.Tracking.DeviceTracker);
        source.Desk.Phone.Frame(source.Desk.Targets[0].Item, 1280 / 800f);
        // Waits for Detected and Tracked, so that the NoPose checked below is a loss and not a
        // print that was never found.
        test.StepUntil(() => handler.Statuses.Count >= 2, 120);
        source.Desk.Phone.LiftAway();
        test.Step(2);
        Assert.Equal(TrackableStatus.NoPose, handler.Statuses[^1].Next);
    }

    [Theory]
    [InlineData(CloudUpdateError.ServiceNotAvailable)]
    [InlineData(CloudUpdateError.NoNetworkConnection)]
    [InlineData(CloudUpdateError.RequestTimeout)]
    public void CloudErrors_AnswerInsteadOfAResult(CloudUpdateError error)
    {
        var (test, source, handler, _) = ImageScene(deviceTracker: true);
        source.Desk.CloudError = error;
        source.Desk.Phone.Frame(source.Desk.Targets[0].Item, 1280 / 800f);
        test.Step(60);
        // The whole list is compared: the error is reported once in sixty steps and no result line
        // follows, although a print is in view throughout.
        Assert.Equal(["initialised", "state True", $"update error {error}"], handler.Calls);
    }

    [Fact]
    public void CloudInitError_IsReportedInsteadOfInitialisation()
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)))
        {
            // Set while the source is built, before it is installed, so the failure is in place
            // when cloud recognition starts. ImageScene has no setting for this, hence the world
            // built by hand.
            CloudInitError = CloudInitError.NoNetworkConnection,
        };
        test.World.Tracking.Source = source;
        var handler = test.CreateObject("Cloud").AddComponent<RecordingCloudHandler>();
        handler.SceneObject.AddComponent<CloudRecognition>();
        source.Desk.Phone.Frame(source.Desk.Targets[0].Item, 1280 / 800f);
        test.Step(60);
        // With the harbour framed for sixty steps, a working search would have answered. The lone
        // entry shows that neither initialisation, a state change nor a result follows a failed
        // start.
        Assert.Equal(["init error NoNetworkConnection"], handler.Calls);
    }

    [Fact]
    public void VuMarks_OfEachIdType_AreDetectedAndLost_AndTheTargetFollowsTheMarkerSeenLast()
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)), deviceTrackerPresent: false);
        test.World.Tracking.Source = source;
        var target = test.CreateObject("VuMarkTarget");
        // One trackable serves all three markers, so its object moves to whichever marker is in
        // view.
        target.AddComponent<VuMarkTrackable>().TrackableName = "VuMark";
        var statuses = new List<TrackableStatus>();
        target.GetComponent<VuMarkTrackable>()!.RegisterHandler(new StatusRecorder(statuses));
        var seen = new List<string>();
        test.World.Tracking.VuMarks.RegisterDetectedCallback(i => seen.Add($"detected {i.TargetName} {i.InstanceId.DataType} {i.InstanceId}"));
        test.World.Tracking.VuMarks.RegisterLostCallback(i => seen.Add($"lost {i.InstanceId}"));

        // Each marker gets three steps in view and two with the phone lifted, so it is lost before
        // the next one is framed. That keeps the pairs of detected and lost calls from mixing.
        foreach (var value in new[] { "lamp", "42", "0a0b" })
        {
            var mark = source.Desk.Find(DeskItemKind.VuMark, value)!.Item;
            source.Desk.Phone.Frame(mark, 1280 / 800f);
            test.Step(3);
            Assert.Equal(mark.Center, target.Transform.Position);
            Assert.Equal(6f, target.Transform.LocalScale.X, 3);
            source.Desk.Phone.LiftAway();
            test.Step(2);
        }

        Assert.Equal(
            ["detected VuMark String lamp", "lost lamp", "detected VuMark Numeric 42", "lost 42", "detected VuMark Bytes 0a0b", "lost 0a0b"],
            seen);
        // One Detected per marker: without a device tracker the status drops to NoPose between
        // sightings, and the next marker starts from there.
        Assert.Equal(3, statuses.Count(s => s == TrackableStatus.Detected));
        Assert.Equal(TrackableStatus.NoPose, statuses[^1]);
        Assert.Empty(test.World.Tracking.VuMarks.ActiveInstances);
    }

    [Fact]
    public void UnderExtendedTracking_AMarkerIsLostAndDetectedPerSighting_AndAfterARestartOrItsTargetSwitchedBackOn_DetectedAfresh()
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)));
        test.World.Tracking.Source = source;
        // With the tracker running, callbacks and statuses part ways: the callbacks follow
        // sightings of the marker, while the target's status can live on as ExtendedTracked.
        test.World.Tracking.DeviceTracker!.Start();
        var target = test.CreateObject("VuMarkTarget");
        target.AddComponent<VuMarkTrackable>().TrackableName = "VuMark";
        var statuses = new List<TrackableStatus>();
        target.GetComponent<VuMarkTrackable>()!.RegisterHandler(new StatusRecorder(statuses));
        var seen = new List<string>();
        test.World.Tracking.VuMarks.RegisterDetectedCallback(i => seen.Add($"+{i.InstanceId}"));
        test.World.Tracking.VuMarks.RegisterLostCallback(i => seen.Add($"-{i.InstanceId}"));
        var lamp = source.Desk.Find(DeskItemKind.VuMark, "lamp")!.Item;

        source.Desk.Phone.Frame(lamp, 1280 / 800f);
        test.Step(3);
        source.Desk.Phone.LiftAway();
        test.Step(2);
        source.Desk.Phone.Frame(lamp, 1280 / 800f);
        test.Step(2);
        // The second sighting is announced by the callback again, but the status returns from
        // ExtendedTracked to Tracked with no second Detected.
        Assert.Equal(["+lamp", "-lamp", "+lamp"], seen);
        Assert.Equal([TrackableStatus.Detected, TrackableStatus.Tracked, TrackableStatus.ExtendedTracked, TrackableStatus.Tracked], statuses);

        // A restart: no pose for one step, then detected again with the marker still in view.
        test.World.Tracking.VuMarks.Restart();
        // The three steps match the last three statuses one for one: NoPose, Detected, Tracked.
        // The callbacks add a lost and a detected call although the phone has not moved.
        test.Step(3);
        Assert.Equal(["+lamp", "-lamp", "+lamp", "-lamp", "+lamp"], seen);
        Assert.Equal([TrackableStatus.NoPose, TrackableStatus.Detected, TrackableStatus.Tracked], statuses[^3..]);

        // Switched off, nothing is seen; switched back on over the marker, it is detected afresh.
        target.SetActive(false);
        // The marker stays in view here, so its loss comes from the inactive target alone.
        test.Step(3);
        Assert.Equal("-lamp", seen[^1]);
        target.SetActive(true);
        test.Step(3);
        Assert.Equal("+lamp", seen[^1]);
        // NoPose dates from switching the target off, Detected and Tracked from switching it back
        // on.
        Assert.Equal([TrackableStatus.NoPose, TrackableStatus.Detected, TrackableStatus.Tracked], statuses[^3..]);
        // Several detections of the same marker must leave one active instance, not one for each
        // sighting.
        Assert.Single(test.World.Tracking.VuMarks.ActiveInstances);
    }

    [Fact]
    public void TheArCamera_FollowsThePhone()
    {
        // Data flows both ways between camera and phone: the camera takes its position from the
        // phone, and the phone takes its field of view from the camera. One step is enough for
        // both.
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)));
        test.World.Tracking.Source = source;
        var camera = test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Overprint.Platform.Rendering.Camera>().fieldOfView = 50;
        source.Desk.Phone.Focus = new Vector3(3, 0, -2);
        source.Desk.Phone.Tilt = 30;
        test.Step();
        Assert.Equal(source.Desk.Phone.Position, camera.Transform.Position);
        Assert.Equal(50f, source.Desk.Phone.FieldOfView);
    }

    /// <summary>
    /// Builds the scene shared by the print tests: a source with a half-second round trip, an empty
    /// target object and a cloud object with its recording handler. The phone starts lifted away,
    /// so nothing is searched until a test frames a print. The flag decides whether the world has a
    /// device tracker at all; starting it is left to the test.
    /// </summary>
    private static (TestWorld Test, DeskTrackingSource Source, RecordingCloudHandler Handler, SceneObject Target) ImageScene(bool deviceTracker)
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)) { RoundTrip = 0.5f }, deviceTracker);
        test.World.Tracking.Source = source;
        source.Desk.Phone.LiftAway();
        var target = test.CreateObject("ImageTarget");
        var cloud = test.CreateObject("Cloud");
        cloud.AddComponent<CloudRecognition>();
        var handler = cloud.AddComponent<RecordingCloudHandler>();
        // Must be set before the first result, because the handler uses it there without a null
        // check.
        handler.imageTarget = target;
        return (test, source, handler, target);
    }

    /// <summary>
    /// Writes into the list owned by the test and keeps just the new status, so a sequence can be
    /// compared directly.
    /// </summary>
    private sealed class StatusRecorder(List<TrackableStatus> into) : ITrackableStatusHandler
    {
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next) => into.Add(next);
    }

    /// <summary>Tracks each result on <see cref="imageTarget"/> and stops searching, as the viewer's handler does.</summary>
    private sealed class RecordingCloudHandler : Component, ICloudRecognitionHandler, ITrackableStatusHandler
    {
        public SceneObject? imageTarget;

        public List<string> Calls { get; } = [];

        public List<(TrackableStatus Previous, TrackableStatus Next)> Statuses { get; } = [];

        public void OnInitialized(TargetFinder finder) => Calls.Add("initialised");

        public void OnInitError(CloudInitError error) => Calls.Add($"init error {error}");

        public void OnUpdateError(CloudUpdateError error) => Calls.Add($"update error {error}");

        public void OnStateChanged(bool scanning) => Calls.Add($"state {scanning}");

        public void OnNewSearchResult(CloudSearchResult result)
        {
            Calls.Add($"result {result.TargetName} {result.UniqueTargetId} {result.MetaData}");
            // Registering on the trackable returned here is what fills Statuses, so that list
            // stays empty until a result has arrived.
            World.Tracking.TargetFinder.EnableTracking(result, imageTarget!).RegisterHandler(this);
            // Ends the search after the first result, which is why looking at another print later
            // gives no second one.
            SceneObject.GetComponent<CloudRecognition>()!.RecognitionEnabled = false;
        }

        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next) => Statuses.Add((previous, next));

        /// <summary>
        /// Looked up at start and not when the component is added, so the handler and
        /// CloudRecognition can be added in either order; the tests here do both.
        /// </summary>
        protected override void OnStart() => SceneObject.GetComponent<CloudRecognition>()!.RegisterHandler(this);
    }
}
