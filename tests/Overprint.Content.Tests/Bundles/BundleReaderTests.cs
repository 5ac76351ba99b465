/*
 * Checks the way from bundle bytes to live objects: over HTTP through World.Web.GetBundle, and
 * directly through BundleReader.Read. The download tests serve files from a temporary folder and
 * step frames in Await until the request ends. Others feed broken templates to the reader and
 * compare the error line, or unload a bundle and look at which objects survive. World prepares the
 * test world that these paths need, and BundleFixture supplies a good bundle, optionally with its
 * template replaced.
 */
using System.Diagnostics;
using System.Numerics;
using Overprint.Content.Bundles;
using Overprint.Content.Serving;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.Content.Tests.Bundles;

public sealed class BundleReaderTests
{
    /// <summary>
    /// Serves both as the URL path and, without its leading slash, as the file's place in the
    /// served folder. Within this class the name hides System.IO.Path.
    /// </summary>
    private const string Path = "/Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster";

    [Fact]
    public async Task DownloadedBundleInstantiatesWithItsAssetsAndKeepsThemAfterUnload()
    {
        using var site = new TempDirectory();
        site.Write(Path.TrimStart('/'), BundleFixture.Bundle());
        await using var server = await ContentServer.StartAsync(site.Path);
        var test = World();
        var parent = test.CreateObject("ImageTarget");

        var request = test.World.Web.GetBundle(server.BaseUrl + Path);
        // The bundle may be taken only once the operation is done; Await steps the world's frames
        // until then.
        Await(test, request);
        var bundle = request.Bundle;

        Assert.NotNull(bundle);
        Assert.Equal("Poster", bundle.Name);
        Assert.Equal(["Poster"], bundle.TemplateNames);
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, parent, bundle.Assets);
        // Unloading with false comes before the checks on purpose: every mesh, material and
        // texture asserted below must outlive its bundle.
        bundle.Unload(false);
        test.Step();

        var model = root.FindChild("Model")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(24, model.mesh!.Vertices.Length);
        Assert.Equal("Paint", model.Material!.Name);
        Assert.Equal(new Color(0, 1, 0), model.Material.Color);
        // The renderer on Whole must hold more geometry than the 24 vertices of Model, so the two
        // cannot have been given the same mesh.
        Assert.True(root.FindChild("Whole")!.GetComponent<MeshRenderer>()!.mesh!.Vertices.Length > 24);
        var spinner = root.FindChild("Controller")!.GetComponent<Spinner>()!;
        Assert.Equal((2.5f, true, "spin", Vector3.UnitZ, SpinMode.Bounce), (spinner.speed, spinner.clockwise, spinner.label, spinner.axis, spinner.mode));
        // References in a template must resolve to the instantiated objects themselves, hence Same
        // rather than Equal.
        Assert.Same(model.SceneObject, spinner.target);
        Assert.Same(model, spinner.targetRenderer);
        // One image asset reached by two routes, a texture field and a material, gives a single
        // shared Texture.
        Assert.Same(spinner.picture, spinner.materials[0].Texture);
        Assert.Equal((8, 4), (spinner.picture!.Width, spinner.picture.Height));
        Assert.True(bundle.IsUnloaded);
        // An unloaded bundle refuses to hand out templates, while what was instantiated from it
        // lives on.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadTemplate("Poster"));
        Assert.True(root.IsAlive);
    }

    [Fact]
    public void UnloadingWithInstancesDestroysWhatUsesTheBundle()
    {
        var test = World();
        var bundle = new BundleReader(test.World.Templates, test.World).Read(BundleFixture.Bundle(), "http://x/arscene_Poster/Poster");
        var root = test.World.Instantiate(bundle.LoadTemplate("Poster")!, null, bundle.Assets);
        // Both children are looked up before the unload, since the test needs references to them
        // after they have been destroyed.
        var model = root.FindChild("Model")!;
        var controller = root.FindChild("Controller")!;
        // Uses nothing from the bundle, so it shows that the unload does not reach beyond the
        // bundle's own instances.
        var other = test.CreateObject("Other");

        bundle.Unload(true);
        // Destruction is checked only after a frame has been stepped.
        test.Step();

        Assert.False(model.IsAlive);
        Assert.False(controller.IsAlive);
        Assert.True(other.IsAlive);
    }

    /// <summary>
    /// Each row holds a case name, a whole template and a fragment of the expected error. The rows
    /// range from unknown types and fields, through values and assets of the wrong kind, to a root
    /// that is an array and JSON that stops halfway.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTemplates() => new()
    {
        { "unknown type", """{ "name": "P", "components": [ { "type": "Teleporter" } ] }""", "unknown component type 'Teleporter'" },
        { "unknown field", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "velocity": 1 } } ] }""", "field Spinner.velocity: Spinner has no public field 'velocity'" },
        { "string for number", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "speed": "fast" } } ] }""", "field Spinner.speed: cannot take \"fast\" as a Single" },
        { "number for bool", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "clockwise": 1 } } ] }""", "cannot take 1 as a Boolean" },
        { "short vector", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "axis": [1, 2] } } ] }""", "cannot take an array as a Vector3" },
        { "unknown enum", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "mode": "Wobble" } } ] }""", "\"Wobble\" is not a SpinMode" },
        { "broken reference", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "target": { "ref": "Nowhere" } } } ] }""", "reference 'Nowhere' names no object" },
        { "reference to absent component", """{ "name": "P", "children": [ { "name": "C" } ], "components": [ { "type": "Spinner", "fields": { "targetRenderer": { "ref": "C" } } } ] }""", "'C' has no MeshRenderer component" },
        { "missing asset", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "picture": { "asset": "textures/gone.png" } } } ] }""", "asset 'textures/gone.png' is not in the bundle" },
        { "asset of wrong kind", """{ "name": "P", "components": [ { "type": "Spinner", "fields": { "picture": { "asset": "models/kit.glb" } } } ] }""", "(model) cannot be used as a Texture" },
        { "missing model node", """{ "name": "P", "components": [ { "type": "MeshRenderer", "fields": { "mesh": { "asset": "models/kit.glb#Lid" } } } ] }""", "has no node named 'Lid'" },
        { "scene list", """[ { "name": "A" } ]""", "holds one root object" },
        { "not json", """{ "name": """, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void BrokenTemplateFailsTheReadWithOneLineNamingBundleAndCause(string caseName, string template, string cause)
    {
        var test = World();
        var reader = new BundleReader(test.World.Templates, test.World);

        // The failure must come from Read, not from a later LoadTemplate or Instantiate, so a
        // broken template never yields a bundle. Assert.Throws also demands exactly this exception
        // type, not a derived one.
        var e = Assert.Throws<InvalidDataException>(() => reader.Read(BundleFixture.Bundle(template), "http://host/a/arscene_Poster/Poster"));

        Assert.StartsWith("Content bundle \"Poster\" could not be loaded: templates/Poster.json", e.Message);
        Assert.Contains(cause, e.Message);
        // The message has to stay a single line even when the cause comes from the JSON parser.
        Assert.DoesNotContain('\n', e.Message);
        // The case name only labels the row in the test output; this gives the parameter a use.
        Assert.NotNull(caseName);
    }

    [Fact]
    public async Task BadDownloadEndsTheRequestWithTheCauseAndTheWorldGoesOn()
    {
        using var site = new TempDirectory();
        site.Write("bad", "<html>not a bundle</html>"u8.ToArray());
        site.Write(Path.TrimStart('/'), BundleFixture.Bundle());
        await using var server = await ContentServer.StartAsync(site.Path);
        var test = World();

        // Both requests are issued before either is awaited, so the failure of the first has a
        // neighbour it could disturb.
        var bad = test.World.Web.GetBundle(server.BaseUrl + "/bad");
        var good = test.World.Web.GetBundle(server.BaseUrl + Path);
        Await(test, bad);
        Await(test, good);

        Assert.Null(bad.Bundle);
        // The server answered and the bytes arrived; it is their content that failed, and that
        // does not count as a network error.
        Assert.False(bad.IsNetworkError);
        // The body is no archive and so carries no name of its own; "bad" is the last segment of
        // the URL.
        Assert.Contains("Content bundle \"bad\" could not be loaded: not a zip archive", bad.Error);
        Assert.NotNull(good.Bundle);
    }

    /// <summary>
    /// Percent escapes are decoded, so Two%20Words gives "Two Words". A source without any slash is
    /// its own last segment and keeps its extension.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5/Assets/A/ARScenes_1/Android/it_arscenes/arscene_Harbour/Harbour", "Harbour")]
    [InlineData("http://h/x/arscene_Two%20Words/Two%20Words", "Two Words")]
    [InlineData("local.zip", "local.zip")]
    public void NameComesFromTheLastPathSegment(string source, string name)
    {
        Assert.Equal(name, BundleReader.NameOf(source));
    }

    /// <summary>
    /// Spinner is registered so that templates can name it. The download tests construct no reader
    /// themselves and depend on the one registered here, whereas the tests that call Read build
    /// their own from the same world.
    /// </summary>
    private static TestWorld World()
    {
        var test = new TestWorld();
        test.World.Templates.RegisterType(typeof(Spinner));
        BundleReader.Register(test.World);
        return test;
    }

    // The download runs on its own thread; frames are stepped until it ends, within a bound.
    private static void Await(TestWorld test, WebOperation operation)
    {
        // The loop ends either on completion or after 20 seconds, so the assertion after it is
        // what tells a finished request from a stuck one.
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            test.Step();
            // Yields the processor so that the download's thread can get on between frames.
            Thread.Sleep(1);
        }

        Assert.True(operation.IsDone, $"{operation.Url} did not finish");
    }
}
