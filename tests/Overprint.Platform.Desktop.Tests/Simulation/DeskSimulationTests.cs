/*
 * Exercises the status and event rules of DeskSimulation frame by frame. Each test lays out the
 * database, moves the phone and calls the Step helper, which advances the simulation by a sixtieth
 * of a second under the phone's current pose. The returned events and the targets' Status are then
 * checked. Status depends on earlier frames, so the sequence of moves and steps is part of each
 * case.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Simulation;

public sealed class DeskSimulationTests
{
    private const float W = 1280;
    private const float H = 800;
    private const float Dt = 1f / 60;

    /// <summary>
    /// Tests index Targets by this order: 0 is Harbour and 1 is Forest.
    /// </summary>
    private static readonly TargetDatabase Database = new(
        [new ImageTargetEntry("Harbour", "pictures/harbour.png", 10), new ImageTargetEntry("Forest", "pictures/forest.png", 10)],
        [new VuMarkTargetEntry("String", "lamp", "pictures/lamp.png", 6)]);

    [Fact]
    public void PrintComingIntoView_IsDetectedThenTracked_AndLostWithoutDeviceTracker()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database));
        var harbour = sim.Targets[0];
        sim.Phone.LiftAway();
        Assert.Empty(Step(sim));

        sim.Phone.Frame(harbour.Item, W / H);
        var found = Step(sim);
        Assert.Contains(found, e => e.Item == harbour.Item && e is { Previous: TrackableStatus.NoPose, Next: TrackableStatus.Detected });
        Assert.Contains(Step(sim), e => e.Item == harbour.Item && e.Next == TrackableStatus.Tracked);
        // Events report changes only, so a print that stays tracked under a still phone raises
        // nothing more.
        Assert.Empty(Step(sim));

        sim.Phone.LiftAway();
        Assert.Contains(Step(sim), e => e.Item == harbour.Item && e.Next == TrackableStatus.NoPose);
        Assert.Equal(TrackableStatus.NoPose, harbour.Status);
    }

    [Fact]
    public void HalfInView_IsLimited_AndADeviceTrackerKeepsAFoundPrintExtendedTracked()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database)) { DeviceTrackerActive = true };
        var harbour = sim.Targets[0];
        var forest = sim.Targets[1];

        // Never fully seen: limited, and out of view it has no pose, tracker or not.
        sim.Phone.Frame(forest.Item, W / H);
        // With a 60 degree vertical field of view, half the view width is Distance * tan 30 * 1.6,
        // about 0.92 of the distance. The factor 1.1 makes it about 1.02, which puts the print's
        // centre just past the screen edge with part of it still showing.
        sim.Phone.Pan(sim.Phone.Distance * MathF.Tan(MathF.PI / 6) * W / H * 1.1f, 0);
        Step(sim);
        Assert.Equal(TrackableStatus.Limited, forest.Status);

        sim.Phone.Frame(harbour.Item, W / H);
        Step(sim);
        // The first step only reaches Detected; Tracked takes a second one.
        Step(sim);
        Assert.Equal(TrackableStatus.Tracked, harbour.Status);

        sim.Phone.LiftAway();
        Step(sim);
        Assert.Equal(TrackableStatus.ExtendedTracked, harbour.Status);
        Assert.Equal(TrackableStatus.NoPose, forest.Status);

        // The phone does not move here, so the loss of the pose comes from the switch alone.
        sim.DeviceTrackerActive = false;
        Step(sim);
        Assert.Equal(TrackableStatus.NoPose, harbour.Status);
    }

    [Fact]
    public void Cloud_AnswersWithThePrintInViewAfterTheRoundTrip_OncePerSighting()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database)) { CloudSearching = true, RoundTrip = 0.5f };
        var forest = sim.Targets[1];
        sim.Phone.Frame(forest.Item, W / H);

        var answers = new List<(int Frame, DeskEvent Event)>();
        // Sixty frames last one second, twice the round trip, so a second answer to the same
        // sighting would have time to show.
        for (var f = 1; f <= 60; f++)
        {
            answers.AddRange(Step(sim).Where(e => e.Kind == DeskEventKind.CloudResult).Select(e => (f, e)));
        }

        var (frame, answer) = Assert.Single(answers);
        // 0.5 s at 1/60 s a frame is 30 frames, counting the step that first sees the print as
        // frame 1.
        Assert.Equal(30, frame);
        Assert.Equal("Forest", answer.Item.Name);

        // A new search (the user reset) asks again.
        sim.CloudSearching = false;
        // Gives the simulation a frame with the search off; switching off and on between two steps
        // might go unnoticed.
        Step(sim);
        sim.CloudSearching = true;
        Assert.Contains(Enumerable.Range(0, 31).SelectMany(_ => Step(sim)), e => e.Kind == DeskEventKind.CloudResult);
    }

    [Fact]
    public void Cloud_StaysQuietWhileNotSearchingOrWithNothingInView_AndFailsWithServiceNotAvailableOnTheSwitch()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database)) { CloudSearching = false };
        sim.Phone.Frame(sim.Targets[0].Item, W / H);
        // SelectMany is lazy, so the sixty steps run while the assertion enumerates them.
        Assert.DoesNotContain(Enumerable.Range(0, 60).SelectMany(_ => Step(sim)), e => e.Kind == DeskEventKind.CloudResult);

        sim.CloudSearching = true;
        sim.Phone.LiftAway();
        Assert.DoesNotContain(Enumerable.Range(0, 60).SelectMany(_ => Step(sim)), e => e.Kind == DeskEventKind.CloudResult);

        sim.CloudFailure = true;
        sim.Phone.Frame(sim.Targets[0].Item, W / H);
        // Keeps both kinds, so Single also proves that no result came beside the error and that
        // the error was not repeated.
        var seen = Enumerable.Range(0, 60).SelectMany(_ => Step(sim)).Where(e => e.Kind is DeskEventKind.CloudResult or DeskEventKind.CloudUpdateError).ToList();
        Assert.Equal(DeskSimulation.ServiceNotAvailable, Assert.Single(seen).ErrorCode);
    }

    [Fact]
    public void VuMark_IsDetectedOnceAndLostOnce()
    {
        var sim = new DeskSimulation(DeskLayout.Place(Database));
        var lamp = sim.Find(DeskItemKind.VuMark, "lamp")!;
        sim.Phone.Frame(lamp.Item, W / H);
        // ToList runs the five steps now. Left lazy, they would run only after LiftAway and never
        // see the marker.
        var arriving = Enumerable.Range(0, 5).SelectMany(_ => Step(sim)).ToList();
        sim.Phone.LiftAway();
        var leaving = Enumerable.Range(0, 5).SelectMany(_ => Step(sim)).ToList();

        Assert.Single(arriving, e => e.Kind == DeskEventKind.VuMarkDetected && e.Item == lamp.Item);
        Assert.Single(leaving, e => e.Kind == DeskEventKind.VuMarkLost && e.Item == lamp.Item);
        Assert.DoesNotContain(arriving.Concat(leaving), e => e.Kind == DeskEventKind.VuMarkDetected && e.Item.Kind == DeskItemKind.Print);
    }

    /// <summary>
    /// Builds the matrices anew on each call, so a phone move made between two steps takes effect
    /// in the next one.
    /// </summary>
    private static List<DeskEvent> Step(DeskSimulation sim) =>
        sim.Step(Dt, GlSpace.ViewMatrix(sim.Phone.Position, sim.Phone.Rotation), GlSpace.Projection(sim.Phone.FieldOfView, W / H, 0.3f, 2000), W, H).ToList();
}
