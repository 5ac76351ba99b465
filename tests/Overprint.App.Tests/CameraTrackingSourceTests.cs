/*
 * Runs generated camera frames through a CameraTrackingSource inside a small scanning scene and
 * compares the resulting poses with the known pose of the print in each frame. For each test,
 * InitializeAsync fills a local content site with models and a feature index; the test then
 * generates a frame sequence, wraps it in a FrameListCamera and builds a Scene around it. Stepping
 * the scene's TestWorld moves the clock, the camera picks the frame for that time, and its At
 * index tells the test which frame's truth to compare with. The tests own the frames and dispose
 * them at the end, after the last step that may read them.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Platform.Web;
using Overprint.TestSupport.Rigs;
using Overprint.TestSupport.Sites;
using Overprint.Viewer.Content;
using Overprint.Viewer.Recognition;
using Overprint.Vision;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.App.Tests;

/// <summary>
/// A camera source of generated frames under the viewer's cloud handler: the frames go to the content server's
/// recognition service over loopback HTTP, the print found is followed in them, and its content sits on it.
/// </summary>
public sealed class CameraTrackingSourceTests : IAsyncLifetime
{
    /// <summary>
    /// Turns clock time into a frame index in FrameListCamera and seconds into frames in the
    /// limits: 0.3 s is 9 frames.
    /// </summary>
    private const double Fps = 30;

    /// <summary>
    /// Used both to generate the sequences and to project corners back in ShownCorners. The 60
    /// degrees must match FrameListCamera.Intrinsics, or the tracker would work with another lens
    /// than the one the frames were drawn with.
    /// </summary>
    private static readonly CameraIntrinsics Intrinsics = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own site.
    /// </summary>
    private readonly ContentSiteServer site = new();

    public async Task InitializeAsync()
    {
        // GlobalHandler is static and outlives a test, so it is reset here and again in
        // DisposeAsync; otherwise a target name left by one test could satisfy the next.
        GlobalHandler.Reset();
        // Each database print gets a model under its own name, so that whichever print is
        // recognised has content to load.
        foreach (var print in DeskContentSite.Database.ImageTargets)
        {
            site.Put(PlacedContentBundles.TargetPath(DeskContentSite.App, DeskContentSite.Version, "it_arscenes", print.Name), PlacedContentBundles.Model(print.Name));
        }

        site.Put(PlacedContentBundles.TargetPath(DeskContentSite.App, DeskContentSite.Version, "it_arscenes", PhotoPrint), PlacedContentBundles.Model(PhotoPrint));
        // Select is lazy: each picture is opened, described and disposed as the index reads the
        // sequence. The photo print is appended by hand with a width of 10, the same width its
        // test uses to generate the frames.
        var index = new FeatureIndex(DeskContentSite.Database.ImageTargets.Select(t =>
        {
            using var picture = Picture(t.Name);
            return FeatureIndex.Describe(t.Name, "", t.Width, picture);
        }).Append(FeatureIndex.Describe(PhotoPrint, "", 10, PhotoPicture.Value)));
        site.Put(ContentPaths.FeatureIndexFile.TrimStart('/'), index.ToBytes());
        await site.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        GlobalHandler.Reset();
        await site.DisposeAsync();
    }

    [Theory]
    [InlineData(true, TrackableStatus.ExtendedTracked)]
    [InlineData(false, TrackableStatus.NoPose)]
    public void APrintSeenByTheCameraIsFoundFollowedAndHeldOrLostWhenItLeaves(bool deviceTracker, TrackableStatus whileAway)
    {
        using var picture = Picture("Harbour");
        var sequence = new PrintSequence(picture, Intrinsics, 10);
        // ToArray runs the generator once, so the camera, the truth lookups and the disposal at
        // the end all refer to the same frame objects.
        var frames = sequence.Generate(41, SequencePath.Exit, 120).ToArray();
        using var camera = new FrameListCamera(frames);
        using var client = new CloudRecognitionClient(new Uri(site.BaseUrl + RecognitionService.Path)) { WaitForAnswers = true };
        // The source is made by a callback because it needs the world, which the Scene constructor
        // creates.
        var scene = new Scene(site.BaseUrl, world => new CameraTrackingSource(world, camera, client, deviceTracker), deviceTracker);
        var trackable = scene.ImageTarget.GetComponent<ImageTrackable>()!;

        // Found and placed on the print while it is whole in view at the start.
        PlacedContent.Await(scene.Test, scene.ImageTarget, "Harbour", () => scene.Instantiator.www);
        Assert.Equal("Harbour", GlobalHandler.targetName);
        Assert.NotNull(scene.Source.LastFrame);
        // The print must be found from one of the first 21 frames, while it is still whole in
        // view.
        Assert.InRange(scene.Source.LastFrame!.Sequence, 0, 20);

        // Followed as it moves: the placed pose is the truth's, in the camera's world frame (identity here).
        var errors = new List<float>();
        while (frames[camera.At].Visible)
        {
            // The step may move the camera on to the first frame where the print is no longer
            // fully seen, so visibility is tested again before Tracked is demanded.
            scene.Test.Step();
            if (!frames[camera.At].Visible)
            {
                break;
            }

            Assert.Equal(TrackableStatus.Tracked, trackable.CurrentStatus);
            var truth = PixelTracking.ToWorld(frames[camera.At].Pose, 10, Vector3.Zero, Quaternion.Identity);
            errors.Add(Vector3.Distance(truth.Position, scene.ImageTarget.Transform.Position));
        }

        Assert.True(errors.Count > 5);
        // The limit grows with distance: for a print 20 units from the camera, the mean error must
        // stay under 0.6.
        Assert.True(errors.Average() < 0.03f * frames[0].Pose.Position.Z, $"mean position error {errors.Average():0.000}");
        Assert.Equal(10f, scene.ImageTarget.Transform.LocalScale.X, 3);

        // Gone from the view: held in place with the device tracker, else no pose.
        while (!frames[camera.At].Hidden)
        {
            // Not Visible and Hidden are separate states, so the steps go on from the moment the
            // print stops being visible until it is Hidden.
            scene.Test.Step();
        }

        scene.Test.Step(4);
        Assert.Equal(whileAway, trackable.CurrentStatus);

        // Back in view: found again on the device, without a new search.
        while (!frames[camera.At].Visible || frames[camera.At - 1].Hidden)
        {
            // Waits for a visible frame whose predecessor was not hidden either. Looking at At - 1
            // is in range because the camera has already passed the frames at the start.
            scene.Test.Step();
        }

        scene.Test.StepUntil(() => trackable.CurrentStatus == TrackableStatus.Tracked, 30);
        foreach (var f in frames)
        {
            f.Dispose();
        }
    }

    [Fact]
    public void AFrameOfAnotherSizeMidStreamIsReadWithoutFault()
    {
        using var picture = Picture("Forest");
        var sequence = new PrintSequence(picture, Intrinsics, 8);
        var frames = sequence.Generate(43, SequencePath.Glide, 40).ToArray();
        using (var small = new Mat())
        {
            // CopyTo gives the destination the size of its source, so frame 30 in the array itself
            // becomes 320x240 while its neighbours keep their size.
            Cv2.Resize(frames[30].Image, small, new Size(320, 240));
            small.CopyTo(frames[30].Image);
        }

        using var camera = new FrameListCamera(frames);
        using var client = new CloudRecognitionClient(new Uri(site.BaseUrl + RecognitionService.Path)) { WaitForAnswers = true };
        var scene = new Scene(site.BaseUrl, world => new CameraTrackingSource(world, camera, client), true);
        var trackable = scene.ImageTarget.GetComponent<ImageTrackable>()!;
        PlacedContent.Await(scene.Test, scene.ImageTarget, "Forest", () => scene.Instantiator.www);
        // Going on to frame 34 takes the camera past the odd-sized frame 30, so the status below
        // shows that tracking outlived it.
        scene.Test.StepUntil(() => camera.At >= 34, 200);
        Assert.Equal(TrackableStatus.Tracked, trackable.CurrentStatus);
        foreach (var f in frames)
        {
            f.Dispose();
        }
    }

    [Fact]
    public void AVuMarkSeenByTheCameraIsDetectedPosedAndLost()
    {
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "targets.json")));
        using var picture = Cv2.ImRead(Path.Combine(ContentFolder(), "pictures", "ToyRobot.png"), ImreadModes.Color);
        var frames = new PrintSequence(picture, Intrinsics, 8).Generate(45, SequencePath.Exit, 90).ToArray();
        using var camera = new FrameListCamera(frames);
        // No recognition client is passed, so the marker has to be found from the database alone.
        var scene = new Scene(site.BaseUrl, world => new CameraTrackingSource(world, camera, null) { Database = database }, true);
        var marks = scene.Test.World.Tracking.VuMarks;
        var target = scene.VuMarkTarget.GetComponent<VuMarkTrackable>()!;

        scene.Test.StepUntil(() => marks.ActiveInstances.Count > 0, 30);
        var seen = Assert.Single(marks.ActiveInstances);
        Assert.True(seen.InstanceId.SameAs(VuMarkInstanceId.FromString("ToyRobot")));
        Assert.Equal(DeskScanningRig.VuMarkTargetName, seen.TargetName);
        Assert.True(target.IsFound);
        // Posed on the marker, at the database's width.
        var truth = PixelTracking.ToWorld(frames[camera.At].Pose, 8, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(8f, scene.VuMarkTarget.Transform.LocalScale.X, 3);
        // The position may be off by a tenth of the distance to the camera, for example 3 units at
        // a distance of 30.
        Assert.True(Vector3.Distance(truth.Position, scene.VuMarkTarget.Transform.Position) < 0.1f * truth.Position.Length(), $"{truth.Position} vs {scene.VuMarkTarget.Transform.Position}");

        // Out of view for longer than a blink: lost.
        scene.Test.StepUntil(() => frames[camera.At].Hidden, 200);
        // Three times the hold period goes by out of view, so a marker that is merely being held
        // has time to lapse.
        scene.Test.Step(PixelTracking.MarkerHoldFrames * 3);
        Assert.Empty(marks.ActiveInstances);
        foreach (var f in frames)
        {
            f.Dispose();
        }
    }

    // A recording of a photo print by a hand-held camera (panned, zoomed, tilted, covered for a third of a second):
    // the content drawn over the camera image stays on the print within 2% of its width wherever it is in sight,
    // and is back on it within 0.3 s of the cover.
    [Fact]
    public void ContentStaysOnAPhotoPrintThroughAHandheldRecording()
    {
        // This picture is shared through a static Lazy, so unlike the pictures of the other tests
        // it must not be disposed here.
        var picture = PhotoPicture.Value;
        var frames = new PrintSequence(picture, Intrinsics, 10).Generate(61, SequencePath.Handheld, 90).ToArray();
        using var camera = new FrameListCamera(frames);
        using var client = new CloudRecognitionClient(new Uri(site.BaseUrl + RecognitionService.Path)) { WaitForAnswers = true };
        var scene = new Scene(site.BaseUrl, world => new CameraTrackingSource(world, camera, client), true);
        var trackable = scene.ImageTarget.GetComponent<ImageTrackable>()!;
        PlacedContent.Await(scene.Test, scene.ImageTarget, PhotoPrint, () => scene.Instantiator.www);
        Assert.InRange(camera.At, 0, 20);

        // uncovered is the index of the first frame of the current stretch in sight, and null
        // while the print is out of sight. back is the number of frames from there to the first
        // tracked one after the cover, and is set once.
        int? uncovered = null, back = null;
        var checkedFrames = 0;
        while (camera.At < frames.Length - 1)
        {
            scene.Test.Step();
            var frame = frames[camera.At];
            if (frame.Hidden || !frame.Visible)
            {
                uncovered = null;
                continue;
            }

            uncovered ??= camera.At;
            var tracked = trackable.CurrentStatus == TrackableStatus.Tracked;
            // With the print in sight again at frame 50 and tracked at 54, back becomes 4 and
            // later frames leave it alone. The sequence must contain a hidden frame, since First
            // throws when there is none.
            back ??= tracked && camera.At > frames.First(f => f.Hidden).Index ? camera.At - uncovered : null;
            // After a cover, offsets 0 to 8 may pass untracked; from offset 9 the assertion below
            // fails. Before the first hidden frame there is no such allowance.
            if (!tracked && camera.At - uncovered < 0.3 * Fps && frames.Take(camera.At).Any(f => f.Hidden))
            {
                continue;
            }

            Assert.True(tracked, $"frame {camera.At}: {trackable.CurrentStatus} with the print in sight");
            var shown = ShownCorners(scene.ImageTarget.Transform.Position, scene.ImageTarget.Transform.Rotation, picture);
            var width = Vector2.Distance(frame.Corners[0], frame.Corners[1]);
            // The worst of the four corners counts, measured against the print's top edge in
            // pixels: with an edge of 200 pixels, 2% allows 4 pixels.
            var off = Enumerable.Range(0, 4).Max(i => Vector2.Distance(shown[i], frame.Corners[i])) / width;
            checkedFrames++;
            Assert.True(off <= 0.02, $"frame {camera.At}: content {off * 100:0.0}% of the print's width off it");
        }

        // Guards against an empty pass, since the loop skips frames and could otherwise end
        // without having compared anything.
        Assert.True(checkedFrames > 40, $"{checkedFrames} frames checked");
        Assert.NotNull(back);
        Assert.InRange(back!.Value, 0, 0.3 * Fps);
        foreach (var f in frames)
        {
            f.Dispose();
        }
    }

    // Where the placed target's corners fall in the camera image: the target's pose taken back into the camera's
    // frame (the camera stands at the origin facing the engine's way), its picture's corners projected.
    private static Vector2[] ShownCorners(Vector3 position, Quaternion rotation, Mat picture)
    {
        // Flips Y, because the engine's Y points up and the image's points down. The method works
        // in camera axes from here on.
        static Vector3 Camera(Vector3 v) => new(v.X, -v.Y, v.Z);
        var centre = Camera(position);
        var across = Camera(Vector3.Transform(Vector3.UnitX, rotation));
        // The target lies in its own XZ plane with the top of the picture towards +Z, so down the
        // picture is minus Z.
        var down = -Camera(Vector3.Transform(Vector3.UnitZ, rotation));
        // Half extents for a print 10 wide, with the height following the picture's aspect: an
        // 800x600 picture gives 5 and 3.75. A test that generates at another width needs other
        // numbers here.
        float hw = 5, hh = 5f * picture.Height / picture.Width;
        // Corners run top left, top right, bottom right, bottom left, and must keep the order of
        // SequenceFrame.Corners because the two are compared index by index. Each is then
        // projected by the pinhole rule, focal length times offset over depth plus the centre.
        return new[] { (-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh) }
            .Select(c => centre + (c.Item1 * across) + (c.Item2 * down))
            .Select(p => new Vector2((float)((Intrinsics.Fx * p.X / p.Z) + Intrinsics.Cx), (float)((Intrinsics.Fy * p.Y / p.Z) + Intrinsics.Cy)))
            .ToArray();
    }

    /// <summary>
    /// One name serves as the key of the model bundle, the entry in the feature index and the
    /// filter for the photo, so the three stay in step.
    /// </summary>
    private const string PhotoPrint = "squirrel_cls";

    /// <summary>
    /// Loaded on first use and then kept for the whole class. Taking element 0 needs at least one
    /// small print with this name.
    /// </summary>
    private static readonly Lazy<Mat> PhotoPicture = new(() => PhotoLibrary.Load(PhotoLibrary.SmallPrints.Where(p => PhotoLibrary.Name(p) == PhotoPrint), 800)[0]);

    private static Mat Picture(string name)
    {
        // Only Harbour has its own poster; any other name gets the museum one.
        var file = name == "Harbour" ? "HarbourPoster.png" : "MuseumPoster.png";
        return Cv2.ImRead(Path.Combine(ContentFolder(), "pictures", file), ImreadModes.Color);
    }

    private static string ContentFolder()
    {
        // Climbs from the folder of the test binaries until a parent holds content/targets.json,
        // so the tests don't depend on the working directory. Past the root, Parent is null and
        // the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "targets.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("no content/targets.json above the test's folder");
    }

    /// <summary>A camera over frames in memory, one per 1/30 s of the viewer's clock, the last held at the end.</summary>
    private sealed class FrameListCamera(IReadOnlyList<SequenceFrame> frames) : ICameraSource
    {
        /// <summary>
        /// The last frame handed out, returned again while the clock stays within the same 1/30 s,
        /// so repeated calls get the same object.
        /// </summary>
        private CameraFrame? current;

        public string Description => "frames in memory";

        /// <summary>
        /// Index of the frame last handed out. The tests use it to look up the truth, so it must
        /// change together with current.
        /// </summary>
        public int At { get; private set; }

        public CameraIntrinsics Intrinsics(int width, int height) => CameraIntrinsics.FromFieldOfView(width, height, 60);

        public CameraFrame? Frame(double time)
        {
            // Time 0.5 gives frame 15, a negative time gives frame 0, and a time past the end
            // gives the last frame.
            var at = Math.Clamp((int)Math.Floor(time * Fps), 0, frames.Count - 1);
            if (current is null || current.Sequence != at)
            {
                At = at;
                current = new CameraFrame(frames[at].Image, at);
            }

            return current;
        }

        /// <summary>
        /// Nothing is released here because the images belong to the test, which still reads the
        /// frames and disposes them itself.
        /// </summary>
        public void Dispose()
        {
        }
    }

    /// <summary>The scanning scene's recognition setups with the viewer's handlers, over a given tracking source.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Builds the scene in dependency order: services and bundle reader first, then the
        /// tracking source, then the objects and components, and finally the wiring that refers to
        /// them all.
        /// </summary>
        public Scene(string baseAddress, Func<World, CameraTrackingSource> makeSource, bool deviceTracker)
        {
            Test = new TestWorld();
            var world = Test.World;
            world.Services.Set(new ContentAddressSettings { BaseAddress = baseAddress, NameOfApp = DeskContentSite.App, CoreVersionValue = DeskContentSite.Version });
            BundleReader.Register(world);
            Source = makeSource(world);
            world.Tracking.Source = Source;
            var camera = Test.CreateObject("ARCamera");
            camera.Tag = "MainCamera";
            var cameraComponent = camera.AddComponent<global::Overprint.Platform.Rendering.Camera>();
            var trackedType = Test.CreateObject("TrackedType").AddComponent<TrackedTypeLogic>();
            // Starts with nothing tracked, so that either an image or a VuMark can be the first
            // find.
            trackedType.currentlyTracked = TrackedTypeLogic.TargetTypeTracked.None;
            var imageSetup = Test.CreateObject("ImageRecognitionSetup");
            var cloud = Test.CreateObject("CloudRecognition", imageSetup);
            cloud.AddComponent<CloudRecognition>();
            ImageTarget = Test.CreateObject("ImageTarget", imageSetup);
            ImageTarget.Tag = "ImageTarget";
            ImageTarget.AddComponent<ImageTrackable>();
            // Exposed so that the tests can poll its www while waiting for the content to load.
            Instantiator = ImageTarget.AddComponent<PrefabInstantiator>();
            var handler = cloud.AddComponent<CloudHandler>();
            var vuMarkSetup = Test.CreateObject("VuMarkSetup");
            var manager = Test.CreateObject("VuMarkManager", vuMarkSetup);
            var vuMarkTarget = VuMarkTarget = Test.CreateObject("VuMarkTarget", vuMarkSetup);
            vuMarkTarget.Tag = "VuMark";
            // The trackable's name must equal the target name the VuMark test expects on the
            // detected instance.
            vuMarkTarget.AddComponent<VuMarkTrackable>().TrackableName = DeskScanningRig.VuMarkTargetName;
            var vuMarkInstantiator = vuMarkTarget.AddComponent<VuMarkInstantiator>();
            var zone = Test.CreateObject("VuMarkContentZone", vuMarkTarget);
            var vuMarkHandler = manager.AddComponent<VuMarkHandler>();
            // Joins the handlers, targets and setups made above, so it has to come after them and
            // before the first step.
            ScanningWiring.Join(trackedType, cameraComponent, imageSetup, ImageTarget, handler, vuMarkSetup, vuMarkTarget, vuMarkInstantiator, vuMarkHandler, zone);
            Test.Step(2);
            if (deviceTracker)
            {
                // Started only on request. A test that passes the flag to its source as well must
                // give both the same value, as the exit test does.
                world.Tracking.DeviceTracker!.Start();
            }
        }

        public TestWorld Test { get; }

        public CameraTrackingSource Source { get; }

        public SceneObject ImageTarget { get; }

        public PrefabInstantiator Instantiator { get; }

        public SceneObject VuMarkTarget { get; }
    }
}
