/*
 * Checks the demo content end to end: bundles are fetched over HTTP, instantiated under a target,
 * stepped, tapped and measured. The DemoSite fixture builds the content into a temporary folder
 * and serves it once for the whole class, and the tests share its Root and Url. Each case makes
 * its own world with ViewerWorld, which registers the component types and the bundle reader before
 * a bundle is requested. Target names come from the built targets.json, read straight from Root.
 */
using System.Numerics;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Content.Settings;
using Overprint.Platform.Media;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tracking;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Scenes;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests;

/// <summary>
/// The demo content in content/, built as the App builds it and downloaded as the viewer downloads it:
/// every bundle loads, its root template runs on a print and answers taps.
/// </summary>
public sealed class DemoContentTests(DemoContentTests.DemoSite site) : IClassFixture<DemoContentTests.DemoSite>
{
    [Theory]
    [InlineData(BundleAddress.ImageSegment, "HarbourPoster")]
    [InlineData(BundleAddress.ImageSegment, "SolarSystemPoster")]
    [InlineData(BundleAddress.VuMarkSegment, "ToyRobot")]
    [InlineData(BundleAddress.VuMarkSegment, "42")]
    public void BundleLoadsAndItsSceneRunsOnThePrintAndAnswersTaps(string segment, string name)
    {
        var test = ViewerWorld();
        var camera = test.CreateObject("ARCamera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 40, 0);
        // Pitched 90 degrees about X, the camera looks straight down from 40 units above the
        // print, so every tappable object can be projected to a screen point below.
        camera.Transform.Rotation = Transform.FromEuler(new Vector3(90, 0, 0));
        var lens = camera.AddComponent<Camera>();
        test.CreateObject("TouchListener").AddComponent<TouchListener>();
        // A print ten units wide, as the tracker scales the target.
        var target = test.CreateObject("Target");
        target.Transform.LocalScale = new Vector3(10);

        var request = test.World.Web.GetBundle(site.Url(segment, name));
        test.StepUntilDone(request);
        // Checked before the bundle is used, so a failed download reports the request's own error.
        Assert.True(request.Bundle is not null, request.Error);
        var bundle = request.Bundle!;
        // The root template carries the bundle's own name. As a child of the target it takes on
        // the scale of 10, so the bounds below are in print-sized world units.
        var root = test.World.Instantiate(bundle.LoadTemplate(name)!, target, bundle.Assets);
        // Unloaded before the checks, so everything below runs on what the instance still holds
        // without its bundle.
        bundle.Unload(false);
        // The meshes on or below an animated object, the ones expected to move.
        var moving = root.GetComponentsInChildren<Animation>().SelectMany(a => a.SceneObject.GetComponentsInChildren<MeshRenderer>()).ToArray();
        // ToArray takes the positions now; a lazy query would be read after the second has passed
        // and would always equal the later positions.
        var before = moving.Select(r => r.Bounds.Center).ToArray();
        test.StepSeconds(1f);

        Assert.Equal(name, root.Name);
        Assert.DoesNotContain(test.LogLines, l => l.Level >= Platform.Diagnostics.LogLevel.Warning);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.mesh is { Vertices.Length: > 0 } && r.Material is not null, r.SceneObject.Name));
        // One textured material that takes light is enough; the others may be plain or unlit.
        Assert.Contains(renderers, r => r.Material!.Texture is not null && !r.Material.Unlit);
        Assert.NotEmpty(root.GetComponentsInChildren<Light>());
        Assert.Contains(root.GetComponentsInChildren<AudioSource>(), a => a.clip is { Length: > 0 });
        // One moved centre is enough to pass. Two empty arrays are equal, so a bundle without
        // animated meshes fails here too.
        Assert.NotEqual(before, moving.Select(r => r.Bounds.Center).ToArray());
        // It stands on the print: above the paper and inside its outline (10 units wide, at most ~14 deep).
        var all = renderers.Select(r => r.Bounds).ToArray();
        Assert.InRange(all.Min(b => b.Min.Y), -0.5f, 3f);
        Assert.InRange(all.Max(b => b.Max.Y), 2f, 12f);
        // Half of the 10 by 14 outline gives the limits 5 and 7 on either side of the origin. Only
        // the centre is tested, so a mesh's edge may reach past the paper.
        Assert.All(all, b => Assert.True(MathF.Abs(b.Center.X) < 5 && MathF.Abs(b.Center.Z) < 7, $"{b.Center} lies off the print"));

        var demos = root.GetComponentsInChildren<TapColourDemo>();
        Assert.NotEmpty(demos);
        foreach (var demo in demos)
        {
            var painted = demo.targetRenderer!;
            // Kept from before the tap, to prove below that the tap colour differs from it;
            // otherwise the colour check would pass without any painting.
            var original = painted.Material!.Color;
            // The collider has to sit on the same object as the TapColourDemo, while the renderer
            // it paints may belong to another.
            var hit = demo.SceneObject.GetComponent<Collider>()!.Bounds.Center;
            Assert.True(MathF.Abs(hit.X) < 5 && MathF.Abs(hit.Z) < 7, $"{demo.SceneObject.Name} is tapped at {hit}, off the print");
            // The tap goes in as screen coordinates, so it passes through the camera and the touch
            // listener as a real one would.
            var at = lens.WorldToScreenPoint(hit);
            test.Tap(new Vector2(at.X, at.Y));
            test.StepSeconds(0.4f);

            Assert.Equal(demo.singleTapColour, painted.Material!.Color);
            Assert.NotEqual(original, demo.singleTapColour);
            Assert.Contains($"TapColourDemo: {demo.SceneObject.Name} painted", test.LogTexts);
        }
    }

    [Fact]
    public void DatabaseNamesThePrintsAndTwoKindsOfVuMarkAndOnePrintHasNoBundle()
    {
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(site.Root, "TargetDatabase", "targets.json")));
        // The first targets keep their places on the desk; later demos come after them.
        Assert.Equal(["HarbourPoster", "SolarSystemPoster", "NoContentFlyer"], database.ImageTargets.Take(3).Select(t => t.Name));
        Assert.Equal([("String", "ToyRobot"), ("Numeric", "42")], database.VuMarks.Take(2).Select(v => (v.IdType, v.Value)));
        Assert.All(database.ImageTargets, t => Assert.InRange(t.Width, 8f, 12f));

        var test = ViewerWorld();
        // A print may be listed in the database and still have no bundle; the viewer must then get
        // a plain 404 and a null Bundle.
        var missing = test.World.Web.GetBundle(site.Url(BundleAddress.ImageSegment, "NoContentFlyer"));
        test.StepUntilDone(missing);

        Assert.Null(missing.Bundle);
        Assert.Equal(404, missing.ResponseCode);
    }

    // Every print and VuMark of the demo brings its help lines, the "?" button's tips.
    [Fact]
    public void EveryDemoTargetWithContentBringsHelpLines()
    {
        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(site.Root, "TargetDatabase", "targets.json")));
        // A VuMark's bundle is looked up by its Value, such as ToyRobot or 42, and an image
        // target's by its Name.
        var targets = database.ImageTargets.Select(t => (BundleAddress.ImageSegment, t.Name))
            .Concat(database.VuMarks.Select(v => (BundleAddress.VuMarkSegment, v.Value)));
        var without = new List<string>();
        foreach (var (segment, name) in targets)
        {
            var test = ViewerWorld();
            InterfaceSprites.Register(test.World.Resources);
            Viewer.Video.VideoStateSprites.Register(test.World.Resources);
            var request = test.World.Web.GetBundle(site.Url(segment, name));
            test.StepUntilDone(request);
            // A target without a bundle, such as NoContentFlyer, has no content to explain and is
            // passed over.
            if (request.Bundle is not { } bundle)
            {
                continue;
            }

            var root = test.World.Instantiate(bundle.LoadTemplate(name)!, test.CreateObject("Target"), bundle.Assets);
            if (!root.GetComponentsInChildren<HelperTetherBehaviour>(true).Any(h => h.helperText.Count > 0))
            {
                // Names are gathered, not asserted one by one, so a failure lists every target
                // that lacks help lines.
                without.Add(name);
            }
        }

        Assert.Empty(without);
    }

    private static TestWorld ViewerWorld()
    {
        var test = new TestWorld();
        test.World.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
        BundleReader.Register(test.World);
        return test;
    }

    /// <summary>content/ built once, with a validator over the engine's and the viewer's component types, and served on loopback.</summary>
    public sealed class DemoSite : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has finished, so Url works only after that; it stays null if
        /// the build throws.
        /// </summary>
        private ContentServer? server;

        public string Root { get; } = Directory.CreateTempSubdirectory("overprint-demo-").FullName;

        public string Url(string segment, string name) =>
            BundleAddress.Join(server!.BaseUrl, BundleAddress.Path(ContentDefaults.Platform, false, segment, ContentDefaults.AppName, ContentDefaults.ContentVersion, name)!);

        public async Task InitializeAsync()
        {
            var world = new World();
            world.Templates.RegisterAssembly(typeof(TappableBehaviour).Assembly);
            // The validator knows only the types registered in this world, so the viewer's
            // assembly has to be registered first. The build finishes before the server starts, so
            // no request meets a half-written folder.
            new BundleBuilder(new TemplateValidator(world.Templates)).Build(new BuildOptions { SourceDirectory = FindContent(), OutputDirectory = Root });
            server = await ContentServer.StartAsync(Root);
        }

        public async Task DisposeAsync()
        {
            if (server is not null)
            {
                // The server stops before its folder is deleted, as it serves from there.
                await server.DisposeAsync();
            }

            Directory.Delete(Root, recursive: true);
        }

        /// <summary>
        /// Climbs from the test binaries' folder towards the drive's root and takes the first
        /// content folder that holds the target database source. Testing for that file keeps an
        /// unrelated folder named content from being taken. Past the root, Parent is null, the loop
        /// ends and the exception names the starting point.
        /// </summary>
        private static string FindContent()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "content", BundleBuilder.TargetDatabaseSource)))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new DirectoryNotFoundException($"no content/{BundleBuilder.TargetDatabaseSource} above {AppContext.BaseDirectory}");
        }
    }
}
