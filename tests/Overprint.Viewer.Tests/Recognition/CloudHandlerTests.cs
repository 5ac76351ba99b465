/*
 * Drives the cloud recognition handler in a RecognitionRig, from search to result, error and
 * reset. Tests prepare the rig, call Started, script the simulated tracker with calls such as
 * Recognize, SetStatus or FailUpdate, and then step frames so that the handler reacts. Several
 * effects arrive a frame after their cause, so the number of steps between assertions matters.
 * GlobalHandler holds static state, which is why the class belongs to a shared collection and
 * resets it before and after each test.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;
using Kind = Overprint.Viewer.Recognition.TrackedTypeLogic.TargetTypeTracked;

namespace Overprint.Viewer.Tests.Recognition;

[Collection(RecognitionStateCollection.Name)]
public sealed class CloudHandlerTests : IDisposable
{
    private readonly RecognitionRig rig;

    public CloudHandlerTests()
    {
        // Comes before the rig is built, so that its components cannot pick up a target name left
        // by an earlier test.
        GlobalHandler.Reset();
        rig = new RecognitionRig();
    }

    public void Dispose() => GlobalHandler.Reset();

    [Fact]
    public void Starts_searching_and_a_result_names_the_target_tracks_it_in_place_and_stops_searching()
    {
        // The probe is added before Started so that it is registered by the time the first found
        // status is reported.
        var probe = rig.ImageTarget.AddComponent<FoundProbe>();
        rig.Started();

        Assert.Contains("Cloud Reco Initialized", rig.World.LogTexts);
        Assert.True(rig.CloudHandler.mIsScanning);

        rig.World.Tracking.Recognize("poster1");
        rig.World.Tracking.SetStatus("poster1", TrackableStatus.Detected);
        rig.World.Step();

        Assert.Equal("poster1", GlobalHandler.targetName);
        Assert.Equal(Kind.ImageTarget, rig.TrackedType.currentlyTracked);
        Assert.Same(rig.ImageTarget, rig.CloudHandler.ImageTarget!.SceneObject);
        Assert.Equal("poster1", rig.CloudHandler.ImageTarget.TrackableName);
        Assert.Equal(["poster1"], rig.World.World.Tracking.TrackedTargetNames);
        Assert.False(rig.Cloud.RecognitionEnabled);
        // The instantiator's first found event already sees the name and the kind.
        Assert.Equal([("poster1", Kind.ImageTarget)], probe.Seen);
        // The searching flag follows the package's report, one tracking step later.
        Assert.True(rig.CloudHandler.mIsScanning);

        // This second step delivers the report that recognition has stopped, which turns the flag
        // off.
        rig.World.Step();

        Assert.False(rig.CloudHandler.mIsScanning);
        Assert.False(rig.VuMarkSetup.ActiveSelf);
        Assert.Equal(7500f, rig.Camera.farClipPlane);

        // Recognition is off by now, so a second print must not replace the target name.
        rig.World.Tracking.Recognize("poster2");
        rig.World.Step();
        Assert.Equal("poster1", GlobalHandler.targetName);
    }

    [Theory]
    [InlineData(CloudUpdateError.AuthorizationFailed, "AuthorizationFailed", false)]
    [InlineData(CloudUpdateError.ProjectSuspended, "ProjectSuspended", false)]
    [InlineData(CloudUpdateError.NoNetworkConnection, "NoNetworkConnection", false)]
    [InlineData(CloudUpdateError.ServiceNotAvailable, "ServiceNotAvailable", true)]
    [InlineData(CloudUpdateError.BadFrameQuality, "BadFrameQuality", false)]
    [InlineData(CloudUpdateError.UpdateNeeded, "UpdateNeeded", false)]
    [InlineData(CloudUpdateError.TimestampOutOfRange, "TimestampOutOfRange", false)]
    [InlineData(CloudUpdateError.RequestTimeout, "RequestTimeout", false)]
    public void Update_errors_are_logged_and_only_an_unavailable_service_shows_the_prompt(CloudUpdateError error, string name, bool prompt)
    {
        rig.Started();

        rig.World.Tracking.FailUpdate(error);
        // Three frames with a single log line show that an error is reported once per failure, not
        // once per frame.
        rig.World.Step(3);

        Assert.Single(rig.World.LogTexts, "Cloud Reco update error " + name);
        Assert.Equal(prompt, rig.ErrorPrompt.ActiveSelf);
        // An update error does not end the search, whichever error it is.
        Assert.True(rig.CloudHandler.mIsScanning);

        // Runs for every error, so it also covers hiding a prompt that was never shown.
        rig.CloudHandler.HideRecognitionError();
        Assert.False(rig.ErrorPrompt.ActiveSelf);
    }

    [Fact]
    public void An_init_error_is_logged_with_its_name_and_searching_never_starts()
    {
        // Must be set before Started, because the error is reported during start-up.
        rig.World.Tracking.CloudInitError = CloudInitError.NoNetworkConnection;

        rig.Started();
        rig.World.Step(3);

        // Comparing the whole log also rules out the "Cloud Reco Initialized" line.
        Assert.Equal(["Cloud Reco init error NoNetworkConnection"], rig.World.LogTexts);
        Assert.False(rig.CloudHandler.mIsScanning);
        Assert.False(rig.ErrorPrompt.ActiveSelf);
    }

    [Fact]
    public void Reset_destroys_the_placed_content_keeps_the_target_and_searches_again_for_the_same_print()
    {
        rig.Started();
        rig.World.Tracking.Recognize("poster1");
        rig.World.Tracking.SetStatus("poster1", TrackableStatus.Tracked);
        // The second step lets the searching flag drop to false, so the later change back to true
        // is really caused by the reset.
        rig.World.Step(2);
        var content = rig.Place(rig.ImageTarget);
        var trackable = rig.CloudHandler.ImageTarget!;

        // A reset works in two stages: the tracked kind and the log line change at once, while the
        // content's destruction and the searching flag follow with the next step.
        rig.CloudHandler.ResetScanning();

        Assert.Equal(Kind.None, rig.TrackedType.currentlyTracked);
        Assert.Equal("Scanning reset", rig.World.LogTexts[^1]);
        Assert.False(rig.CloudHandler.mIsScanning);
        Assert.True(content.IsAlive);

        rig.World.Step();

        Assert.False(content.IsAlive);
        Assert.True(rig.ImageTarget.IsAlive);
        Assert.True(rig.CloudHandler.mIsScanning);
        // The trackable taken before the reset stays in use but loses its pose, and its target is
        // no longer tracked.
        Assert.Equal(TrackableStatus.NoPose, trackable.CurrentStatus);
        Assert.Empty(rig.World.World.Tracking.TrackedTargetNames);
        Assert.True(rig.VuMarkSetup.ActiveSelf);
        // The reset leaves the last target name in place, so a name here does not mean that
        // something is being tracked.
        Assert.Equal("poster1", GlobalHandler.targetName);

        rig.World.Tracking.Recognize("poster1");
        rig.World.Step();

        Assert.Equal(["poster1"], rig.World.World.Tracking.TrackedTargetNames);
        Assert.Equal(Kind.ImageTarget, rig.TrackedType.currentlyTracked);
    }

    [Fact]
    public void Reset_with_nothing_placed_only_resumes_searching()
    {
        rig.Started();
        // Switching recognition off by hand gives the paused state that follows a result, but
        // without a target or content. The step after it carries the change to the handler.
        rig.Cloud.RecognitionEnabled = false;
        rig.World.Step();
        // Remembers the log length so that the start-up lines can be skipped in the last
        // assertion.
        var before = rig.World.LogTexts.Count;

        rig.CloudHandler.ResetScanning();
        rig.World.Step();

        Assert.True(rig.CloudHandler.mIsScanning);
        Assert.True(rig.ImageTarget.IsAlive);
        Assert.Equal(Kind.None, rig.TrackedType.currentlyTracked);
        Assert.Equal(["Scanning reset"], rig.World.LogTexts.Skip(before));
    }

    [Fact]
    public void Without_cloud_recognition_the_handler_stays_inert_and_reset_still_clears_content()
    {
        // Cloud recognition is removed before Started, so the handler never gets to initialise it.
        rig.World.World.Destroy(rig.Cloud);
        rig.Started();
        var content = rig.Place(rig.ImageTarget);

        rig.CloudHandler.ResetScanning();
        rig.World.Step();

        Assert.DoesNotContain("Cloud Reco Initialized", rig.World.LogTexts);
        Assert.False(rig.CloudHandler.mIsScanning);
        Assert.False(content.IsAlive);
        // The missing component is logged as an error, yet the reset goes on: content is cleared
        // and "Scanning reset" is still the last line.
        Assert.Contains(rig.World.LogLines, l => l.Level == Platform.Diagnostics.LogLevel.Error && l.Text.Contains("searching cannot resume", StringComparison.Ordinal));
        Assert.Equal("Scanning reset", rig.World.LogTexts[^1]);
    }

    /// <summary>Records what the recognition state held when its trackable reported a found status.</summary>
    private sealed class FoundProbe : Component, ITrackableStatusHandler
    {
        public List<(string?, Kind)> Seen { get; } = [];

        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus next)
        {
            // These three statuses count as found; changes to other statuses are not recorded.
            if (next is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked)
            {
                // Looked up and read inside the event, so the pair shows the state at that moment
                // rather than after the frame.
                var logic = World.Find("TrackedType")!.GetComponent<TrackedTypeLogic>()!;
                Seen.Add((GlobalHandler.targetName, logic.currentlyTracked));
            }
        }

        protected override void OnStart() => SceneObject.GetComponent<ImageTrackable>()!.RegisterHandler(this);
    }
}
