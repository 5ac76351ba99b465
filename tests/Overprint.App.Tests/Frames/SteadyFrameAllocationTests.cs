using Overprint.Content.Commands;
using Overprint.Content.Settings;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Input;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Xunit;

namespace Overprint.App.Tests.Frames;

/// <summary>
/// A frame of the viewer without its window, in steady state: the engine, the desk's tracking, the host's input
/// sample and the scanning scene with the demo content placed (animated, lit, with sound sources) allocate nothing.
/// </summary>
public sealed class SteadyFrameAllocationTests : IClassFixture<SteadyFrameAllocationTests.DemoSite>, IDisposable
{
    // Long enough to hold every loop of the demo content (the slowest is 4 s) and the once-a-second work.
    private const int MeasuredFrames = 1200;

    private readonly DemoSite site;

    public SteadyFrameAllocationTests(DemoSite site)
    {
        GlobalHandler.Reset();
        this.site = site;
    }

    public void Dispose() => GlobalHandler.Reset();

    [Theory]
    [InlineData(DeskItemKind.Print, "HarbourPoster", "LOAD_IMAGE_CONTENT_SUCCESS")]
    [InlineData(DeskItemKind.VuMark, "ToyRobot", "LOAD_VUMARK_CONTENT_SUCCESS")]
    public async Task AFrameWithContentPlaced_AllocatesNothing(DeskItemKind kind, string target, string placed)
    {
        var options = new AppOptions { Sound = false, Content = new ContentSettings { ContentSite = site.Root } };
        await using var content = await ContentSource.OpenAsync(options, TextWriter.Null);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // Its preferences, log and analytics live in a temporary folder of its own.
        var test = new TestWorld();
        var world = test.World;
        using var setup = ViewerSetup.Apply(world, options, content.BaseUrl, content.IsDemo);
        var database = ViewerRun.FetchDatabase(http, content.BaseUrl, world.Log)!;
        var desk = new DeskSimulation(DeskLayout.Place(database));
        world.Tracking.Source = new DeskTrackingSource(world, desk);
        var input = new DesktopInputSource();
        world.Input.Source = input;
        new AppScenes().Start(world, AppScenes.Scanning);
        List<FingerTouch> noFingers = [];
        void Frame()
        {
            // As the window does before each frame.
            input.Set(noFingers, DeviceOrientation.LandscapeLeft);
            world.RunFrame();
        }

        desk.Phone.Frame(desk.Find(kind, target)!.Item, 1280 / 800f);
        for (var i = 0; i < 2_000 && !test.Events.Any(e => e.Name == placed); i++)
        {
            // The bundle comes over loopback HTTP: its transfer is waited for rather than raced with frames.
            if (Download(world) is { IsDone: false } running)
            {
                test.StepUntilDone(running);
            }
            else
            {
                Frame();
            }
        }

        Assert.Contains(test.Events, e => e.Name == placed);
        // Warm-up: fades, the first loops of the clips, lists and queues reaching their sizes.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            Frame();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{MeasuredFrames} steady frames with {target}'s content placed allocated {allocated} bytes");
        Assert.Contains(world.FindObjectsOfType<Overprint.Platform.Media.Animation>(), a => a.IsPlaying);
    }

    private static WebOperation? Download(World world) =>
        world.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>()?.www
        ?? world.FindWithTag("VuMark")?.GetComponent<VuMarkInstantiator>()?.wwwReq;

    /// <summary>The demo content built once into a temporary folder, as the viewer builds it.</summary>
    public sealed class DemoSite : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("overprint-demo-site-");

        public DemoSite()
        {
            Root = Path.Combine(folder.FullName, "site");
            var sources = ContentSource.FindDemoSources() ?? throw new InvalidOperationException("no demo content sources found");
            if (BundleCommand.Run([sources, "--out", Root], ContentSource.ComponentAssemblies, TextWriter.Null, TextWriter.Null) != 0)
            {
                throw new InvalidOperationException("the demo content did not build");
            }
        }

        public string Root { get; }

        public void Dispose() => folder.Delete(recursive: true);
    }
}
