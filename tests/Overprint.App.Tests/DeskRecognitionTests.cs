/*
 * Drives the cloud handler with a simulated desk that reports recognition itself, with no image
 * matching or server. Each test wires a scene by hand: the tracking source goes into the world
 * first, then the objects the handler refers to, then the handler with those references, all
 * before the first step. After that the test changes the phone's pose or the desk's cloud failure
 * and steps until the handler or the prompt reacts, for at most 120 steps.
 */
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Recognition;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>The simulated desk under the viewer's own cloud handler, headless.</summary>
public sealed class DeskRecognitionTests
{
    /// <summary>
    /// The two prints share one desk, so a test can move from one to the other; the empty second
    /// list leaves the database without other targets.
    /// </summary>
    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("HarbourPoster", "pictures/h.png", 10), new ImageTargetEntry("SolarSystemPoster", "pictures/s.png", 10)], []);

    [Fact]
    public void ScanResetScan_TracksThePrintInView_AndServiceNotAvailableShowsThePrompt()
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)));
        test.World.Tracking.Source = source;
        var tracked = test.CreateObject("TrackedType");
        tracked.AddComponent<TrackedTypeLogic>();
        var target = test.CreateObject("ImageTarget");
        target.Tag = "ImageTarget";
        var prompt = test.CreateObject("RecognitionError");
        prompt.SetActive(false);
        var cloud = test.CreateObject("CloudRecognition");
        cloud.AddComponent<CloudRecognition>();
        var handler = cloud.AddComponent<CloudHandler>();
        handler.ImageTargetSceneObject = target;
        handler.trackedTypeObject = tracked;
        handler.recognitionErrorPrompt = prompt;

        var harbour = source.Desk.Find(DeskItemKind.Print, "HarbourPoster")!.Item;
        // The aspect ratio 1.6 is that of a 1280 by 800 view.
        source.Desk.Phone.Frame(harbour, 1.6f);
        // The pattern also fails on a null ImageTarget, so stepping goes on until the handler has
        // one.
        test.StepUntil(() => handler.ImageTarget is { CurrentStatus: TrackableStatus.Tracked }, 120);
        Assert.Equal("HarbourPoster", GlobalHandler.targetName);
        Assert.False(handler.mIsScanning);
        // Exact equality holds here because the pose comes from the desk's layout and is not
        // measured from an image.
        Assert.Equal(harbour.Center, target.Transform.Position);
        Assert.Contains("Cloud Reco Initialized", test.LogTexts);

        // The scan stopped at the first find, so it has to be restarted before another print can
        // be recognised.
        handler.ResetScanning();
        source.Desk.Phone.Frame(source.Desk.Find(DeskItemKind.Print, "SolarSystemPoster")!.Item, 1.6f);
        // The name is part of the condition because the harbour's trackable could still be tracked
        // and would end the wait too early.
        test.StepUntil(() => handler.ImageTarget is { CurrentStatus: TrackableStatus.Tracked, TrackableName: "SolarSystemPoster" }, 120);
        Assert.Equal("SolarSystemPoster", GlobalHandler.targetName);

        handler.ResetScanning();
        source.Desk.CloudFailure = true;
        test.StepUntil(() => prompt.ActiveSelf, 120);
        Assert.Contains("Cloud Reco update error ServiceNotAvailable", test.LogTexts);
    }

    [Fact]
    public void A_cloud_failure_cleared_while_the_print_stays_in_view_recognises_it_and_takes_the_card_down()
    {
        var test = new TestWorld();
        var source = new DeskTrackingSource(test.World, new DeskSimulation(DeskLayout.Place(Database)));
        test.World.Tracking.Source = source;
        var tracked = test.CreateObject("TrackedType");
        tracked.AddComponent<TrackedTypeLogic>();
        var target = test.CreateObject("ImageTarget");
        target.Tag = "ImageTarget";
        var prompt = test.CreateObject("RecognitionError");
        prompt.SetActive(false);
        var cloud = test.CreateObject("CloudRecognition");
        cloud.AddComponent<CloudRecognition>();
        var handler = cloud.AddComponent<CloudHandler>();
        handler.ImageTargetSceneObject = target;
        handler.trackedTypeObject = tracked;
        handler.recognitionErrorPrompt = prompt;

        // Set before the first step, so the handler meets the failure before it has recognised
        // anything.
        source.Desk.CloudFailure = true;
        source.Desk.Phone.Frame(source.Desk.Find(DeskItemKind.Print, "SolarSystemPoster")!.Item, 1.6f);
        test.StepUntil(() => prompt.ActiveSelf, 120);

        // Still over the same print: the service coming back is enough.
        source.Desk.CloudFailure = false;
        // Neither ResetScanning nor a move of the phone comes between, so recognition has to
        // resume from the scan that was failing.
        test.StepUntil(() => handler.ImageTarget is { CurrentStatus: TrackableStatus.Tracked, TrackableName: "SolarSystemPoster" }, 120);
        Assert.False(prompt.ActiveSelf);
        Assert.Equal("SolarSystemPoster", GlobalHandler.targetName);
    }
}
