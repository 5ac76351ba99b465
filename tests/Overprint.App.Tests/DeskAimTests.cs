/*
 * Runs the desk simulation on the demo targets in targets.json and checks what it detects and
 * tracks while the phone is held over an item, at three view sizes. Each test sets the phone's
 * pose first, then steps the simulation with view and projection matrices rebuilt from that pose
 * every frame. The first test judges by the events Step returns, the second by the status two
 * posters have after the steps.
 */
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>The demo desk as the keys hold the phone over each item: the item held over is the one picked up.</summary>
public sealed class DeskAimTests
{
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(1920, 1080)]
    public void Holding_the_phone_over_any_demo_item_picks_up_that_item_and_no_other_in_view(int width, int height)
    {
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "targets.json")));
        var wrong = new List<string>();
        // This placement only supplies the kinds and names to try. Each one gets a new simulation
        // with its own placement, so no detection carries over to the next item.
        foreach (var item in DeskLayout.Place(database))
        {
            var sim = new DeskSimulation(DeskLayout.Place(database)) { CloudSearching = true };
            // The cast keeps the fraction in the aspect ratio: 800 by 1280 gives 0.625, where
            // integer division would give 0.
            sim.Phone.Hold(sim.Targets.Single(t => t.Item.Kind == item.Kind && t.Item.Name == item.Name).Item, width / (float)height);
            var picked = new HashSet<string>();
            for (var frame = 0; frame < 60; frame++)
            {
                var view = GlSpace.ViewMatrix(sim.Phone.Position, sim.Phone.Rotation);
                var projection = GlSpace.Projection(sim.Phone.FieldOfView, width / (float)height, 0.3f, 2000);
                foreach (var e in sim.Step(1 / 60f, view, projection, width, height))
                {
                    if (e.Kind is DeskEventKind.VuMarkDetected or DeskEventKind.CloudResult || e is { Kind: DeskEventKind.StatusChanged, Next: TrackableStatus.Detected })
                    {
                        picked.Add(e.Item.Name);
                    }
                }
            }

            // The set must hold exactly this name, so picking up nothing fails just as picking up
            // a neighbour does. Failures are gathered so that one run names them all.
            if (!picked.SetEquals([item.Name]))
            {
                wrong.Add($"{item.Name}: {string.Join(", ", picked)}");
            }
        }

        Assert.Empty(wrong);
    }

    // Keys 2 then 1: the solar system's poster lies beside the harbour's, partly in the held view of it.
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)]
    [InlineData(1920, 1080)]
    public void Held_over_the_next_demo_print_the_last_one_is_no_longer_tracked(int width, int height)
    {
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "targets.json")));
        var sim = new DeskSimulation(DeskLayout.Place(database)) { DeviceTrackerActive = true };
        var solar = sim.Find(DeskItemKind.Print, "SolarSystemPoster")!;
        var harbour = sim.Find(DeskItemKind.Print, "HarbourPoster")!;
        // Reads the phone's pose afresh each frame, so the pose has to be set before the call.
        // Thirty frames make half a simulated second.
        void Run()
        {
            for (var frame = 0; frame < 30; frame++)
            {
                sim.Step(1 / 60f, GlSpace.ViewMatrix(sim.Phone.Position, sim.Phone.Rotation), GlSpace.Projection(sim.Phone.FieldOfView, width / (float)height, 0.3f, 2000), width, height);
            }
        }

        // Straight over the solar system's poster, as a script's "phone print" holds it, then as key 1 does.
        sim.Phone.Frame(solar.Item, width / (float)height);
        Run();
        Assert.Equal(TrackableStatus.Tracked, solar.Status);
        sim.Phone.Hold(harbour.Item, width / (float)height);
        Run();
        Assert.Equal(TrackableStatus.ExtendedTracked, solar.Status);
        Assert.Equal(TrackableStatus.Tracked, harbour.Status);
    }

    private static string ContentFolder()
    {
        // Climbs from the test's output folder to the drive's root; the nearest ancestor with
        // content/targets.json wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "targets.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/targets.json above the test's folder");
    }
}
