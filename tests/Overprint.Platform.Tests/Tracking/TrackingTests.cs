/*
 * Checks the tracking system from the source's side to the handlers' side: statuses, poses, cloud
 * recognition, VuMarks and the device tracker. A test posts events through tw.Tracking or the
 * Events queue, and handlers see them only when tw.Step runs the tracking step. StatusLog and
 * CloudLog keep the calls in order, so comparing one list checks content, count and order
 * together. LookingSource and RestartingHandler act out a live source and a scanning screen that
 * react to each other over several frames.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Tests.Tracking;

public class TrackingTests
{
    private sealed class StatusLog : ITrackableStatusHandler
    {
        public List<(TrackableStatus, TrackableStatus)> Changes { get; } = [];

        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next) => Changes.Add((previous, next));
    }

    /// <summary>
    /// Turns the callbacks into short texts in one list, so a test can check the order between
    /// different kinds of callback.
    /// </summary>
    private sealed class CloudLog : ICloudRecognitionHandler
    {
        public List<string> Calls { get; } = [];

        public TargetFinder? Finder { get; private set; }

        public void OnInitialized(TargetFinder finder)
        {
            // The finder is handed over only in this call, so it is kept for tests that enable or
            // clear targets later.
            Finder = finder;
            Calls.Add("init");
        }

        public void OnInitError(CloudInitError error) => Calls.Add($"initError {error}");

        public void OnUpdateError(CloudUpdateError error) => Calls.Add($"updateError {error}");

        public void OnStateChanged(bool scanning) => Calls.Add($"state {scanning}");

        public void OnNewSearchResult(CloudSearchResult result) => Calls.Add($"result {result.TargetName}");
    }

    [Fact]
    public void Status_changes_reach_active_trackables_of_that_name_once_each_and_poses_move_them()
    {
        var tw = new TestWorld();
        var a = tw.CreateObject("ImageTarget").AddComponent<ImageTrackable>();
        a.TrackableName = "poster";
        var other = tw.CreateObject("Other").AddComponent<ImageTrackable>();
        other.TrackableName = "flyer";
        var hidden = tw.CreateObject("Hidden").AddComponent<ImageTrackable>();
        hidden.TrackableName = "poster";
        // Shares the name "poster" with the first trackable, so only its inactive state can keep
        // the status away from it.
        hidden.SceneObject.SetActive(false);
        var log = new StatusLog();
        a.RegisterHandler(log);
        // Registering the same handler again must not double its calls.
        a.RegisterHandler(log);

        tw.Tracking.SetStatus("poster", TrackableStatus.Detected);
        // The status is still waiting in the queue; without a step no handler is called.
        Assert.Empty(log.Changes);
        tw.Step();
        // Repeats the status already set, so it is no change and leaves no entry.
        tw.Tracking.SetStatus("poster", TrackableStatus.Detected);
        tw.Tracking.SetStatus("poster", TrackableStatus.Tracked);
        // The last argument is the size of the target and becomes a uniform scale, here 10 on
        // every axis.
        tw.Tracking.SetPose("poster", new Vector3(1, 2, 3), Quaternion.Identity, 10f);
        tw.Step();

        Assert.Equal(new[] { (TrackableStatus.NoPose, TrackableStatus.Detected), (TrackableStatus.Detected, TrackableStatus.Tracked) }, log.Changes);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(10, 10, 10), a.Transform.LocalScale);
        Assert.Equal(TrackableStatus.NoPose, other.CurrentStatus);
        Assert.Equal(TrackableStatus.NoPose, hidden.CurrentStatus);
    }

    [Fact]
    public void Poses_that_cannot_be_placed_are_dropped_with_one_warning_and_the_last_good_one_stays()
    {
        var tw = new TestWorld();
        var lines = new Overprint.Platform.Diagnostics.MemoryLogSink();
        tw.World.Log.AddSink(lines);
        var a = tw.CreateObject("ImageTarget").AddComponent<ImageTrackable>();
        a.TrackableName = "poster";
        // A good pose comes first, so that there is a last good one to keep.
        tw.Tracking.SetPose("poster", new Vector3(1, 2, 3), Quaternion.Identity, 10f);
        tw.Step();

        // Three different faults for one target: a position that is not a number, a rotation of
        // length zero, which cannot be normalised, and an infinite size. Together they may cause
        // only one warning.
        tw.Tracking.SetPose("poster", new Vector3(float.NaN, 0, 0), Quaternion.Identity, 10f);
        tw.Tracking.SetPose("poster", Vector3.Zero, new Quaternion(0, 0, 0, 0), 10f);
        tw.Tracking.SetPose("poster", Vector3.Zero, Quaternion.Identity, float.PositiveInfinity);
        // The camera gets its own warning, apart from that of the target, which makes two in all.
        tw.World.Tracking.Events.CameraPose(new Vector3(0, float.NegativeInfinity, 0), Quaternion.Identity);
        tw.Step();

        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(10, 10, 10), a.Transform.LocalScale);
        // A single NaN or infinity in the transform would spread to the determinant, so this one
        // check covers the whole matrix.
        Assert.True(float.IsFinite(a.Transform.LocalToWorldMatrix.GetDeterminant()));
        var warnings = lines.Lines.Where(l => l.Text.Contains("cannot be placed", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("poster", warnings[0].Text, StringComparison.Ordinal);
        Assert.Contains("the camera", warnings[1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Events_posted_from_another_thread_arrive_in_order_on_the_main_thread()
    {
        var tw = new TestWorld();
        var t = tw.CreateObject("T").AddComponent<ImageTrackable>();
        t.TrackableName = "x";
        var log = new StatusLog();
        t.RegisterHandler(log);
        int mainThread = Environment.CurrentManagedThreadId;
        int seenOn = -1;
        // Notes the thread on which the handler is called, to compare with the thread that runs
        // the step.
        t.RegisterHandler(new Probe(() => seenOn = Environment.CurrentManagedThreadId));
        var poster = new Thread(() =>
        {
            tw.World.Tracking.Events.Status("x", TrackableStatus.Detected);
            tw.World.Tracking.Events.Status("x", TrackableStatus.ExtendedTracked);
        });
        poster.Start();
        // Waiting for the thread to end makes sure that both events are queued before the step, so
        // the result does not depend on timing.
        poster.Join();
        tw.Step();
        Assert.Equal(mainThread, seenOn);
        // Had the order been lost, Detected would be the last status seen.
        Assert.Equal(TrackableStatus.ExtendedTracked, log.Changes[^1].Item2);
    }

    /// <summary>
    /// Runs the given action at each change and ignores the statuses, for tests that care only
    /// about when or where the call comes.
    /// </summary>
    private sealed class Probe(Action onChange) : ITrackableStatusHandler
    {
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next) => onChange();
    }

    [Fact]
    public void Cloud_recognition_initialises_searches_delivers_results_only_while_searching_and_reports_switches_a_step_later()
    {
        var tw = new TestWorld();
        SceneObject cloudObj = tw.CreateObject("CloudRecognition");
        var cloud = cloudObj.AddComponent<CloudRecognition>();
        var log = new CloudLog();
        cloud.RegisterHandler(log);
        SceneObject target = tw.CreateObject("ImageTarget");

        // After two steps the handler has been told of the initialisation and then of the search
        // that began.
        tw.Step(2);
        Assert.Equal(new[] { "init", "state True" }, log.Calls);
        Assert.True(tw.Tracking.Searching);

        tw.Tracking.Recognize("poster");
        // Posted after the result, so it must also arrive after it; the error does not end the
        // search.
        tw.Tracking.FailUpdate(CloudUpdateError.NoNetworkConnection);
        tw.Step();
        ImageTrackable trackable = log.Finder!.EnableTracking(new CloudSearchResult("poster"), target);
        Assert.Equal("poster", trackable.TrackableName);
        // Enabling the same name on the same object again returns the existing trackable instead
        // of adding a second one.
        Assert.Same(trackable, log.Finder.EnableTracking(new CloudSearchResult("poster"), target));
        // Takes effect for results at once but is reported only in the next step, so the list
        // checked below has no "state False" yet.
        cloud.RecognitionEnabled = false;
        Assert.Equal(new[] { "init", "state True", "result poster", "updateError NoNetworkConnection" }, log.Calls);
        tw.Tracking.Recognize("ignored");
        tw.Step();
        Assert.Equal("state False", log.Calls[^1]);
        Assert.DoesNotContain("result ignored", log.Calls);
        // Ending the search leaves the targets already enabled in place; only the finder's
        // clearing removes them.
        Assert.Equal(new[] { "poster" }, tw.World.Tracking.TrackedTargetNames);

        tw.Tracking.SetStatus("poster", TrackableStatus.Tracked);
        tw.Step();
        // Resets the status and forgets the name without waiting for a step. With destroyObjects
        // false the scene object stays alive and can be used again.
        log.Finder.ClearTrackables(destroyObjects: false);
        Assert.Equal(TrackableStatus.NoPose, trackable.CurrentStatus);
        Assert.Empty(tw.World.Tracking.TrackedTargetNames);
        Assert.True(target.IsAlive);
    }

    // Looks at the tracked prints each step and reports a change, as the desk does: found while in view, else no pose.
    private sealed class LookingSource : ITrackingSource
    {
        /// <summary>
        /// Stands for the print being in front of the camera; the tests switch it between steps.
        /// </summary>
        public bool InView { get; set; }

        public bool SupportsDeviceTracker => false;

        public CloudInitError? CloudInitError => null;

        public void Update(TrackingSystem tracking)
        {
            foreach (string name in tracking.TrackedTargetNames)
            {
                // Relies on every tracked name having at least one trackable; with none, the index
                // would throw.
                Trackable t = tracking.FindTrackables(name)[0];
                // Posts only when the view and the trackable's state disagree, so a print that
                // stays in view causes no repeated event.
                if (InView != t.IsFound)
                {
                    tracking.Events.Status(name, InView ? TrackableStatus.Detected : TrackableStatus.NoPose);
                }
            }
            // Offers a result in every update while a search runs; it stops only because the
            // handler ends the search.
            if (InView && tracking.CloudSearching)
            {
                tracking.Events.CloudResult(new CloudSearchResult("poster"));
            }
        }
    }

    // Clears the finder when a search starts and stops searching at a result, as a scanning screen does.
    private sealed class RestartingHandler(CloudRecognition cloud, SceneObject target) : ICloudRecognitionHandler
    {
        /// <summary>
        /// Null until OnInitialized. The other callbacks use it unchecked, which holds because
        /// initialisation is reported before the first state change.
        /// </summary>
        private TargetFinder? finder;

        public ImageTrackable? Trackable { get; private set; }

        public void OnInitialized(TargetFinder f) => finder = f;

        public void OnInitError(CloudInitError error)
        {
        }

        public void OnUpdateError(CloudUpdateError error)
        {
        }

        public void OnStateChanged(bool scanning)
        {
            if (scanning)
            {
                // Clears without destroying, because the same target object is enabled again at
                // the next result.
                finder!.ClearTrackables(false);
            }
        }

        public void OnNewSearchResult(CloudSearchResult result)
        {
            Trackable = finder!.EnableTracking(result, target);
            // Ends the search at the first result, so that the source does not offer the same
            // print again in the next step.
            cloud.RecognitionEnabled = false;
        }
    }

    [Fact]
    public void A_search_restarted_as_the_print_comes_back_into_view_clears_the_old_target_before_the_source_looks()
    {
        var tw = new TestWorld();
        var source = new LookingSource { InView = true };
        // Replaces the world's source before the first step, so initialisation already runs
        // against this one.
        tw.World.Tracking.Source = source;
        var cloud = tw.CreateObject("CloudRecognition").AddComponent<CloudRecognition>();
        var handler = new RestartingHandler(cloud, tw.CreateObject("ImageTarget"));
        cloud.RegisterHandler(handler);
        // Leaves enough frames for the whole chain: initialise, search, get a result, enable the
        // target and see it detected.
        tw.Step(5);
        Assert.True(handler.Trackable!.IsFound);
        var changes = new StatusLog();
        handler.Trackable.RegisterHandler(changes);
        // The source now finds the trackable out of view and posts NoPose, the one change expected
        // below.
        source.InView = false;
        tw.Step();

        // Searching again in the very frame the print is back: the old target stays cleared until the cloud answers.
        cloud.RecognitionEnabled = true;
        source.InView = true;
        tw.Step();
        // The restarted search must clear the old target before the source's update. If the source
        // looked first, it would still find the old name lost, with the print in view, and post a
        // second change to Detected.
        Assert.Equal([(TrackableStatus.Detected, TrackableStatus.NoPose)], changes.Changes);
        tw.Step(2);
        // The handler was registered on the first trackable and still hears of the new detection,
        // so clearing kept that trackable in use.
        Assert.Equal((TrackableStatus.NoPose, TrackableStatus.Detected), changes.Changes[^1]);
    }

    [Fact]
    public void Cloud_init_error_is_reported_and_nothing_else_follows()
    {
        var tw = new TestWorld();
        // Set before the component exists, so its very first attempt to initialise fails.
        tw.Tracking.CloudInitError = CloudInitError.NoNetworkConnection;
        var cloud = tw.CreateObject("C").AddComponent<CloudRecognition>();
        var log = new CloudLog();
        cloud.RegisterHandler(log);
        // A result is waiting as well, but no search ever starts, so it must not be delivered.
        // Three steps also show that the error is not repeated.
        tw.Tracking.Recognize("poster");
        tw.Step(3);
        Assert.Equal(new[] { "initError NoNetworkConnection" }, log.Calls);
    }

    [Fact]
    public void VuMark_callbacks_get_detections_and_losses_and_unregistered_ones_do_not()
    {
        var tw = new TestWorld();
        var vumark = tw.CreateObject("VuMark").AddComponent<VuMarkTrackable>();
        vumark.TrackableName = "VuMarkTemplate";
        var seen = new List<string>();
        // Named local functions rather than lambdas, so that the same callback can be passed again
        // to unregister it.
        void Detected(VuMarkInstance i) => seen.Add($"+{i.InstanceId}");
        void Lost(VuMarkInstance i) => seen.Add($"-{i.InstanceId}");
        tw.World.Tracking.VuMarks.RegisterDetectedCallback(Detected);
        tw.World.Tracking.VuMarks.RegisterLostCallback(Lost);

        VuMarkInstance a = tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromNumber(42));
        tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromString("abc"));
        tw.Step();
        // Two instances of one template were detected in this step; the later one is the current
        // instance.
        Assert.Equal("abc", vumark.CurrentInstance!.InstanceId.StringValue);
        tw.Tracking.LoseVuMark(a);
        tw.Step();
        Assert.Equal(new[] { "+42", "+abc", "-42" }, seen);
        // Losing 42 leaves "abc" active, since instances of the same template are lost one by one.
        Assert.Single(tw.World.Tracking.VuMarks.ActiveInstances);

        tw.World.Tracking.VuMarks.UnregisterDetectedCallback(Detected);
        // The detected callback is gone by now, so the list must stay at three entries although a
        // new marker appears.
        tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromBytes([0xAB, 0x01]));
        tw.Step();
        Assert.Equal(3, seen.Count);
        // The hexadecimal text keeps the byte order and uses lower case: 0xAB, 0x01 gives "ab01".
        Assert.Equal("ab01", VuMarkInstanceId.FromBytes([0xAB, 0x01]).HexStringValue);
        Assert.Equal(42UL, VuMarkInstanceId.FromNumber(42).NumericValue);
    }

    [Fact]
    public void VuMark_restart_loses_the_active_markers_at_the_next_tracking_step_before_new_detections()
    {
        var tw = new TestWorld();
        var seen = new List<string>();
        tw.World.Tracking.VuMarks.RegisterDetectedCallback(i => seen.Add($"+{i.InstanceId}"));
        tw.World.Tracking.VuMarks.RegisterLostCallback(i => seen.Add($"-{i.InstanceId}"));
        tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromString("a"));
        tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromString("b"));
        tw.Step();

        // Only counted at first: both markers stay active until the next step, when they are lost.
        tw.World.Tracking.VuMarks.Restart();
        Assert.Equal(1, tw.World.Tracking.VuMarks.Restarts);
        Assert.Equal(2, tw.World.Tracking.VuMarks.ActiveInstances.Count);
        // Uses the id of a marker that is about to be lost. If new detections were handled before
        // the losses, the fresh "a" would be removed along with the old one.
        tw.Tracking.DetectVuMark("VuMarkTemplate", VuMarkInstanceId.FromString("a"));
        tw.Step();
        Assert.Equal(new[] { "+a", "+b", "-a", "-b", "+a" }, seen);
        Assert.Single(tw.World.Tracking.VuMarks.ActiveInstances);

        // The restart is used up by the first step, so a further step loses nothing more.
        tw.Step();
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void Device_tracker_exists_only_where_supported()
    {
        var tw = new TestWorld();
        // The test world supports a device tracker from the start, so this is not null until
        // support is withdrawn below.
        DeviceTracker tracker = tw.World.Tracking.DeviceTracker!;
        tracker.Start();
        Assert.True(tracker.IsActive);
        tracker.Stop();
        Assert.False(tracker.IsActive);
        tw.Tracking.SetDeviceTrackerSupported(false);
        Assert.Null(tw.World.Tracking.DeviceTracker);
    }
}
