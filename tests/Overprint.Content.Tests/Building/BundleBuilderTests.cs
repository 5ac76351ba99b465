/*
 * Builds a small set of content sources into a site on disk and checks the files that come out, or
 * the refusal when the sources or options are bad. The constructor writes the fixture's sources
 * into a temporary folder, and tests build from there into sibling folders, mostly through the
 * Build helper. Results are compared as snapshots that map relative paths to file contents. xUnit
 * creates a new instance for each test case, so a case may delete or damage its sources without
 * touching another's.
 */
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Tests.Fixtures;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Content.Tests.Building;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly TempDirectory temp = new();
    private readonly string sources;

    public BundleBuilderTests()
    {
        sources = Path.Combine(temp.Path, "src");
        ContentSources.Write(sources);
    }

    public void Dispose() => temp.Dispose();

    [Fact]
    public void WritesBundlesActiveVersionAndDatabaseAtTheServedPaths()
    {
        var site = Path.Combine(temp.Path, "site");

        var result = Build(site);

        // The whole tree is compared, so one extra file fails as surely as a missing one. Order
        // counts too: the list is in ordinal order, where "ARScenes_1" comes before
        // "ActiveVersions" because a capital R sorts before a small c. Each bundle appears twice,
        // once under Sandbox.
        Assert.Equal(
            [
                "Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster",
                "Assets/Overprint/ARScenes_1/Android/vm_arscenes/arscene_Robot/Robot",
                "Assets/Overprint/ActiveVersions/Android",
                "Assets/Overprint/Sandbox/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster",
                "Assets/Overprint/Sandbox/ARScenes_1/Android/vm_arscenes/arscene_Robot/Robot",
                "TargetDatabase/features",
                "TargetDatabase/pictures/flyer.png",
                "TargetDatabase/pictures/poster.png",
                "TargetDatabase/pictures/robot.png",
                "TargetDatabase/targets.json",
            ],
            ContentSources.Snapshot(site).Keys);
        // Build sets no version, so this is the default one, the same 1 that ends the ARScenes_1
        // folder.
        Assert.Equal("1\n", File.ReadAllText(Path.Combine(site, "Assets/Overprint/ActiveVersions/Android")));
        // A target without a bundle is only noted. Flyer's picture is still published above,
        // though no bundle path names it.
        Assert.Contains(result.Notes, n => n.Contains("\"Flyer\" has no bundle"));
        // The fixture's pictures are not real images: the build goes on and says which prints recognition will miss.
        Assert.Contains(result.Notes, n => n.Contains("print \"Poster\": picture \"pictures/poster.png\" cannot be decoded"));

        var poster = BundleArchive.Read("Poster", File.ReadAllBytes(Path.Combine(site, "Assets/Overprint/ARScenes_1/Android/it_arscenes/arscene_Poster/Poster")));
        Assert.Equal("Poster", poster.Manifest.Root);
        Assert.Equal(["audio/hum.wav", "textures/print.png"], poster.Manifest.Assets);
        var robot = BundleArchive.Read("Robot", File.ReadAllBytes(Path.Combine(site, "Assets/Overprint/ARScenes_1/Android/vm_arscenes/arscene_Robot/Robot")));
        // Sorted here because a dictionary promises no order, whereas the manifest's asset list
        // above is compared just as it was written.
        Assert.Equal(["Arm", "Robot"], robot.Templates.Keys.Order());

        var database = TargetDatabase.Parse(File.ReadAllText(Path.Combine(site, "TargetDatabase/targets.json")));
        Assert.Equal(10f, database.FindImageTarget("Poster")!.Width);
        Assert.NotNull(database.FindVuMark("String", "Robot"));
    }

    [Fact]
    public void SameSourcesGiveByteIdenticalTreesWhereverAndWheneverTheyAreBuilt()
    {
        Build(Path.Combine(temp.Path, "first"));

        // Same files in another folder, with other timestamps.
        var moved = Path.Combine(temp.Path, "elsewhere", "content");
        // The time is set after Put, since writing the file would stamp it with the current time
        // again.
        foreach (var (path, bytes) in ContentSources.Snapshot(sources))
        {
            ContentSources.Put(moved, path, bytes);
            File.SetLastWriteTimeUtc(Path.Combine(moved, path), new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }

        // Calls the builder directly because the Build helper always reads from the sources field,
        // and this build must read the moved copy.
        new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = moved, OutputDirectory = Path.Combine(temp.Path, "second") });

        var first = ContentSources.Snapshot(Path.Combine(temp.Path, "first"));
        var second = ContentSources.Snapshot(Path.Combine(temp.Path, "second"));
        // Comparing the paths first means the lookup by key below cannot miss, and a difference in
        // names shows up as such rather than as a failed lookup.
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, f => Assert.Equal(f.Value, second[f.Key]));
    }

    [Fact]
    public void RebuildDropsBundlesWhoseSourcesWereRemovedButKeepsUnrelatedFiles()
    {
        var site = Path.Combine(temp.Path, "site");
        Build(site);
        ContentSources.Put(site, "index.html", "hello");
        // Only the bundle's folder goes; targets.json is left as it was. The second build must
        // therefore get by with a target that has lost its bundle, as it does with Flyer.
        Directory.Delete(Path.Combine(sources, "vumarks"), recursive: true);

        Build(site);

        var files = ContentSources.Snapshot(site).Keys;
        // The name is searched in the full path, so this covers the Sandbox copy as well as the
        // main one.
        Assert.DoesNotContain(files, f => f.Contains("arscene_Robot"));
        Assert.Contains("index.html", files);
    }

    /// <summary>
    /// Each row holds a label, a change that breaks the good sources, and a piece of the message
    /// the build must then give. The two tool.dll rows make the same change and check different
    /// parts of one message: the refused file and the list of supported types.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenSources() => new()
    {
        { "no root template", s => File.Move(Path.Combine(s, "vumarks/Robot/templates/Robot.json"), Path.Combine(s, "vumarks/Robot/templates/Bot.json")), "root template templates/Robot.json is missing" },
        { "unsupported asset", s => ContentSources.Put(s, "vumarks/Robot/assets/tool.dll", "MZ"), "\"tool.dll\" is of an unsupported type" },
        { "unsupported asset, with what is supported", s => ContentSources.Put(s, "vumarks/Robot/assets/tool.dll", "MZ"), "(.glb, .gltf, .png, .jpg, .jpeg, .wav, .ogg, .mp4, .webm, .html, .htm, .css)" },
        { "template names missing asset", s => ContentSources.Put(s, "vumarks/Robot/templates/Robot.json", """{ "name": "R", "components": [ { "type": "X", "fields": { "t": { "asset": "gone.png" } } } ] }"""), "asset 'gone.png' is not in the bundle" },
        { "template not json", s => ContentSources.Put(s, "vumarks/Robot/templates/Robot.json", "{ name"), "templates/Robot.json: not valid JSON" },
        { "bundle folder with odd name", s => Directory.CreateDirectory(Path.Combine(s, "vumarks", "a b")), "a bundle name may hold only" },
        { "bad database", s => ContentSources.Put(s, "targets.json", """{ "imageTargets": [ { "name": "P", "picture": "../p.png", "width": 1 } ] }"""), "must be a relative path inside" },
        { "missing picture", s => File.Delete(Path.Combine(s, "pictures/robot.png")), "picture \"pictures/robot.png\" does not exist" },
        // A model checks as a whole even when the template only names it as what an object places.
        {
            "placed model needs an extension", s =>
            {
                // The template names the model and has no components, so the failure has to come
                // from checking the model itself.
                ContentSources.Put(s, "vumarks/Robot/templates/Robot.json", """{ "name": "R", "model": "robot.glb" }""");
                ContentSources.Put(s, "vumarks/Robot/assets/robot.glb", Triangle(""", "extensionsUsed": ["KHR_draco_mesh_compression"], "extensionsRequired": ["KHR_draco_mesh_compression"]"""));
            },
            "bundle \"Robot\": model \"robot.glb\" cannot be placed: 'robot.glb' needs the glTF extension KHR_draco_mesh_compression, which is not supported; export it again without Draco"
        },
        {
            "model no template names", s => ContentSources.Put(s, "vumarks/Robot/assets/spare.glb", Triangle(""", "skins": [{"joints": [7]}]""", skinned: true)),
            "model \"spare.glb\" cannot be placed: 'spare.glb': skin joint 7 is not a node of the scene"
        },
    };

    /// <summary>
    /// Makes a one-triangle GLB whose mesh data is sound, so that only the text in more can be at
    /// fault. The sizes agree: 3 vertices of 3 floats at 4 bytes are the 36 bytes of the buffer
    /// view. The text in more must start with a comma, as it continues a JSON object. With skinned
    /// set, the replacement gives the node "skin": 0; it relies on OneMesh writing "mesh": 0} with
    /// exactly that spacing, and otherwise changes nothing.
    /// </summary>
    private static byte[] Triangle(string more, bool skinned = false) => HandmadeGlb.Build(
        HandmadeGlb.OneMesh(
            """{"attributes": {"POSITION": 0}}""",
            """{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}""",
            """{"buffer": 0, "byteLength": 36}""",
            36,
            more).Replace("\"mesh\": 0}", skinned ? "\"mesh\": 0, \"skin\": 0}" : "\"mesh\": 0}", StringComparison.Ordinal),
        HandmadeGlb.Triangle());

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourcesFailTheBuildNamingTheCause(string caseName, Action<string> breakSources, string cause)
    {
        // Must come before Build; the constructor has just written a sound set of sources, so this
        // change is the only thing wrong with them.
        breakSources(sources);

        var e = Assert.Throws<BuildException>(() => Build(Path.Combine(temp.Path, "site")));

        // Passing the message along shows what the build really said when the expected part is
        // missing.
        Assert.True(e.Message.Contains(cause, StringComparison.Ordinal), e.Message);
        // The label only tells the cases apart in the test list; this line uses the parameter,
        // which xUnit's analyzer would otherwise report.
        Assert.NotNull(caseName);
    }

    /// <summary>
    /// Besides names that climb out with "..", a nested name and an empty one are refused.
    /// </summary>
    [Theory]
    [InlineData("../etc")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void NamesThatWouldLeaveTheSiteAreRefused(string appName)
    {
        var site = Path.Combine(temp.Path, "site");

        var e = Assert.Throws<BuildException>(() =>
            new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = sources, OutputDirectory = site, AppName = appName }));

        Assert.Contains("app name", e.Message);
        // The name has to be checked before anything is written: even the output folder must not
        // exist after a refusal.
        Assert.False(Directory.Exists(site));
    }

    /// <summary>
    /// Builds this instance's sources into the given folder, with app name and version left at
    /// their defaults. Repeated calls with one folder rebuild in place.
    /// </summary>
    private BuildResult Build(string site) =>
        new BundleBuilder(new TemplateValidator()).Build(new BuildOptions { SourceDirectory = sources, OutputDirectory = site });
}
