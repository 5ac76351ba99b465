/*
 * Checks how JSON templates become live objects, from parsing through field binding to scene
 * loading. The binding tests parse text with TemplateReader and instantiate it in a world from
 * NewWorld, which has registered the component types declared here. Malformed structure is
 * expected to fail in the reader, while wrong types, fields and references fail only on
 * instantiation. The scene tests register templates as scene text and step the world, since a load
 * started with LoadAsync finishes during a step.
 */
using System.Numerics;
using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Data;

public class TemplateTests
{
    /// <summary>
    /// The gap before Fast keeps its value (5) different from its position (2), so binding the name
    /// by position would show up as a wrong value.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        Slow = 1,
        Fast = 5,
    }

    /// <summary>
    /// A plain class rather than a component, used to prove that binding descends into array
    /// elements and resolves references inside them.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string label = "";
        public SceneObject? target;
    }

    /// <summary>
    /// Offers a field for the kinds of value a template can set. The field names are the keys used
    /// in the JSON below, so renaming one breaks the templates that mention it.
    /// </summary>
    public sealed class Everything : Component
    {
        public int count;
        public float speed;
        public bool on;
        public string nameOfApp = "";
        public Mode mode;
        public Mode other;
        public Vector2 v2;
        public Vector3 v3;
        public Quaternion q;
        public Color color;
        public int[] numbers = [];
        public List<string> words = [];
        public SceneObject? target;
        public Transform? pivot;
        public Holder? holder;
        public Component? anyOnRoot;
        public Entry[] entries = [];
        public Texture? picture;
        public Sprite? icon;
        public ulong big;
        public int createdCount;
        /// <summary>
        /// Starts at -1, a value the template never supplies, so a creation callback that did not
        /// run can be told from one that saw a count of 0.
        /// </summary>
        public int seenCountAtCreate = -1;

        /// <summary>
        /// Copies count at creation time, which reveals whether fields were bound before the
        /// callback ran.
        /// </summary>
        protected override void OnCreated() => seenCountAtCreate = count;
    }

    public sealed class Holder : Component
    {
        public int value;
    }

    /// <summary>
    /// Registration must come before instantiation, because a template names its components by type
    /// name and an unregistered name is reported as unknown.
    /// </summary>
    private static TestWorld NewWorld()
    {
        var tw = new TestWorld();
        tw.World.Templates.RegisterType(typeof(Everything));
        tw.World.Templates.RegisterType(typeof(Holder));
        return tw;
    }

    /// <summary>
    /// References are paths relative to the template's root: an empty ref is the root itself and
    /// "Child/Grand" is two levels down. The field's type decides whether the object, its Transform
    /// or a component on it is bound; anyOnRoot is declared as plain Component, so its reference
    /// also names the component wanted.
    /// </summary>
    private const string Good = """
    {
      "name": "Root", "tag": "ImageTarget", "layer": 2,
      "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
      "components": [
        { "type": "Everything", "fields": {
            "count": 3, "speed": 1.5, "on": true, "nameOfApp": "Overprint",
            "mode": "Fast", "other": 1, "v2": [1, 2], "v3": [1, 2, 3], "q": [0, 0, 0, 1],
            "color": "#FF000080", "numbers": [4, 5], "words": ["a", "b"],
            "target": { "ref": "Child/Grand" }, "pivot": { "ref": "" }, "holder": { "ref": "Child" },
            "anyOnRoot": { "ref": "", "component": "Everything" },
            "entries": [ { "label": "x", "target": { "ref": "Child" } } ],
            "picture": { "asset": "textures/print.png" },
            "icon": { "resource": "VideoStates/VideoState_Play" },
            "big": 18446744073709551615
        } }
      ],
      "children": [
        { "name": "Child", "active": false, "components": [ { "type": "Holder", "enabled": false, "fields": { "value": 9 } } ],
          "children": [ { "name": "Grand" } ] }
      ]
    }
    """;

    [Fact]
    public void Binds_every_kind_of_field_and_re_points_references_into_the_instance()
    {
        TestWorld tw = NewWorld();
        var texture = new Texture(2, 2);
        var sprite = new Sprite(texture);
        // Resources come from the world's own registry, whereas assets come from the source passed
        // to Instantiate, so the two pictures are supplied by different routes.
        tw.World.Resources.Register("VideoStates/VideoState_Play", sprite);
        var assets = new DictionaryAssetSource().Add("textures/print.png", texture);
        Template t = TemplateReader.Parse(Good, "bundles/demo/templates/Root.json");

        SceneObject a = tw.World.Instantiate(t, null, assets);
        // A second instance of the same parsed template, needed to show below that references lead
        // into their own copy and are not shared.
        SceneObject b = tw.World.Instantiate(t, null, assets);

        var e = a.GetComponent<Everything>()!;
        Assert.Equal((3, 1.5f, true, "Overprint", Mode.Fast, Mode.Slow), (e.count, e.speed, e.on, e.nameOfApp, e.mode, e.other));
        // A result of 3 rather than 0 or -1 means the fields were filled before OnCreated ran.
        Assert.Equal(3, e.seenCountAtCreate);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity), (e.v2, e.v3, e.q));
        // The hex digits run red, green, blue, alpha: FF gives 255/255 = 1 and the final 80 gives
        // 128/255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.color);
        Assert.Equal(new[] { 4, 5 }, e.numbers);
        Assert.Equal(new[] { "a", "b" }, e.words);
        Assert.Same(a.FindChild("Child/Grand"), e.target);
        Assert.Same(a.Transform, e.pivot);
        Assert.Same(a.FindChild("Child")!.GetComponent<Holder>(), e.holder);
        Assert.Same(e, e.anyOnRoot);
        Assert.Same(a.FindChild("Child"), Assert.Single(e.entries).target);
        Assert.Same(texture, e.picture);
        Assert.Same(sprite, e.icon);
        // The largest ulong does not fit in a long and would be rounded by a double, so the number
        // has to be read as an unsigned integer.
        Assert.Equal(ulong.MaxValue, e.big);
        Assert.NotSame(e.target, b.GetComponent<Everything>()!.target);

        Assert.Equal(("ImageTarget", 2), (a.Tag, a.Layer));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // The 90 degree turn about Y must bring Forward onto +X. The distance is compared with a
        // small tolerance because the rotated vector carries floating-point rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, a.Transform.Forward) < 1e-5f);
        SceneObject child = a.FindChild("Child")!;
        Assert.False(child.ActiveSelf);
        Assert.Equal(9, child.GetComponent<Holder>()!.value);
        Assert.False(child.GetComponent<Holder>()!.Enabled);
    }

    /// <summary>
    /// The expected path names the object that failed, and the expected field adds component type,
    /// field, index and nested member, as in "Everything.entries[0].lable". Field is null when the
    /// component type itself is unknown, since no field has been reached.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "Nope" } ] }""", "R", null, "unknown component type 'Nope'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "Holder", "fields": { "valu": 1 } } ] } ] }""", "R/C", "Holder.valu", "no public field 'valu'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "value": "x" } } ] }""", "R", "Holder.value", "expects a number")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Holder", "fields": { "value": 1.5 } } ] }""", "R", "Holder.value", "whole number")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "mode": "Medium" } } ] }""", "R", "Everything.mode", "'Medium' is not a Mode")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "target": { "ref": "Missing" } } } ] }""", "R", "Everything.target", "names no object")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "holder": { "ref": "" } } } ] }""", "R", "Everything.holder", "has no Holder component")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "picture": { "asset": "missing.png" } } } ] }""", "R", "Everything.picture", "asset 'missing.png' not found")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "icon": { "resource": "No/Such" } } } ] }""", "R", "Everything.icon", "resource 'No/Such' not found")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "v3": [1, 2] } } ] }""", "R", "Everything.v3", "expects 3 numbers")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "numbers": [1, "two"] } } ] }""", "R", "Everything.numbers[1]", "expects a number")]
    [InlineData("""{ "name": "R", "components": [ { "type": "Everything", "fields": { "entries": [ { "lable": "x" } ] } } ] }""", "R", "Everything.entries[0].lable", "no public field or settable property 'lable'")]
    public void Binding_errors_name_file_object_path_and_field_and_create_nothing(string json, string path, string? field, string problem)
    {
        TestWorld tw = NewWorld();
        // Inactive objects are counted too, so a half-built instance left behind by the failure
        // could not hide from the comparison at the end.
        int before = tw.World.AllObjects(includeInactive: true).Length;
        // Parsing is kept outside Assert.Throws because these templates are well formed; the error
        // has to come from Instantiate.
        Template t = TemplateReader.Parse(json, "bad.json");
        var ex = Assert.Throws<TemplateException>(() => tw.World.Instantiate(t, null, new DictionaryAssetSource()));
        Assert.Equal("bad.json", ex.SourceName);
        Assert.Equal(path, ex.ObjectPath);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("bad.json", ex.Message);
        Assert.Equal(before, tw.World.AllObjects(includeInactive: true).Length);
        // Running two more frames would throw here if the failed instantiation had left work
        // behind that breaks the update.
        tw.Step(2);
    }

    /// <summary>
    /// ObjectPath is null when the text yields no object at all, "(root)" when the outermost object
    /// has no name to report, and a slash-separated path such as "R/C" once names are known.
    /// </summary>
    [Theory]
    [InlineData("{ not json", null, "not valid JSON")]
    [InlineData("""{ "tag": "x" }""", "(root)", "needs a \"name\"")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "positon": [0,0,0] } ] }""", "R/C", "unknown key \"positon\"")]
    [InlineData("""{ "name": "R", "rotation": [1, 2] }""", "R", "\"rotation\" needs 3 Euler")]
    [InlineData("""{ "name": "R", "components": [ { "fields": {} } ] }""", "R", "needs a \"type\"")]
    [InlineData("42", null, "expected an object")]
    public void Reader_rejects_malformed_structure_with_location(string json, string? path, string problem)
    {
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Parse(json, "scene.json"));
        Assert.Equal(path, ex.ObjectPath);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Reading_a_missing_file_is_a_template_error()
    {
        // The fresh Guid makes the path one that does not exist, so the read must fail and surface
        // as a TemplateException carrying that path instead of a bare file exception.
        string path = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.json");
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.ParseFile(path));
        Assert.Equal(path, ex.SourceName);
    }

    [Fact]
    public void Scene_load_replaces_objects_not_kept_and_paths_start_at_a_root()
    {
        TestWorld tw = NewWorld();
        const string menu = """
        [ { "name": "Menu", "components": [ { "type": "Holder", "fields": { "value": 1 } } ] } ]
        """;
        // TrackedType refers to ARCamera/Lens although ARCamera comes later in the array, so
        // references can be resolved only after the scene's objects have been built. In a scene
        // the path starts with a root's name, not at the object holding the field.
        const string scan = """
        [
          { "name": "TrackedType", "components": [ { "type": "Everything", "fields": { "target": { "ref": "ARCamera/Lens" } } } ] },
          { "name": "ARCamera", "children": [ { "name": "Lens" } ] }
        ]
        """;
        tw.World.Scenes.Register("ButtonsScene", SceneSource.FromText(menu, "ButtonsScene.json"));
        tw.World.Scenes.Register("ARScanningScene", SceneSource.FromText(scan, "ARScanningScene.json"));
        tw.LoadScene("ButtonsScene");
        SceneObject kept = tw.CreateObject("Keeper");
        // Without this call Keeper would be destroyed together with Menu when the next scene
        // replaces the current one.
        tw.World.KeepAcrossLoads(kept);
        // Fetched before the load so that the old root can still be tested with IsAlive after Find
        // no longer returns it.
        SceneObject menuRoot = tw.World.Find("Menu")!;

        SceneLoad load = tw.World.Scenes.LoadAsync("ARScanningScene");
        // LoadAsync only queues the change: until the next step the load is unfinished and the old
        // scene is still in place.
        Assert.False(load.IsDone);
        Assert.NotNull(tw.World.Find("Menu"));
        tw.Step();
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.False(menuRoot.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Equal("ARScanningScene", tw.World.Scenes.ActiveScene);
        Assert.Same(tw.World.Find("Lens"), tw.World.Find("TrackedType")!.GetComponent<Everything>()!.target);

        // A failed load also ends with IsDone true, so callers must look at Error. The current
        // scene stays loaded and the scene's name appears in the log.
        SceneLoad bad = tw.World.Scenes.LoadAsync("NoSuchScene");
        tw.Step();
        Assert.True(bad.IsDone);
        Assert.NotNull(bad.Error);
        Assert.NotNull(tw.World.Find("TrackedType"));
        Assert.Contains(tw.LogLines, l => l.Text.Contains("NoSuchScene"));
    }
    /// <summary>
    /// Asks to be kept from inside its creation callback, that is, while the scene load creating it
    /// is still under way.
    /// </summary>
    public sealed class KeepsItself : Component
    {
        protected override void OnCreated() => World.KeepAcrossLoads(SceneObject);
    }

    [Fact]
    public void An_object_kept_from_on_created_during_a_load_survives_later_loads_as_a_root()
    {
        TestWorld tw = NewWorld();
        tw.World.Templates.RegisterType(typeof(KeepsItself));
        // Saver sits below Menu on purpose: Menu is not kept, so Saver has to leave its parent to
        // outlive it.
        tw.World.Scenes.Register("ButtonsScene", SceneSource.FromText("""
            [ { "name": "Menu", "children": [ { "name": "Saver", "position": [1, 0, 0], "components": [ { "type": "KeepsItself" } ] } ] } ]
            """, "ButtonsScene.json"));
        tw.World.Scenes.Register("ARScanningScene", SceneSource.FromText("""[ { "name": "ARCamera" } ]""", "ARScanningScene.json"));
        tw.LoadScene("ButtonsScene");
        // Looked up after the first load, while there is a single Saver, so this reference surely
        // means the kept object and not the later copy.
        SceneObject saver = tw.World.Find("Saver")!;
        var keeper = saver.GetComponent<KeepsItself>()!;

        // The first load removes Menu and must spare Saver; the second brings the original scene
        // back and creates Menu and another Saver beside the kept one.
        tw.World.Scenes.LoadAsync("ARScanningScene");
        tw.Step();
        tw.World.Scenes.LoadAsync("ButtonsScene");
        tw.Step();

        Assert.True(saver.IsAlive && keeper.IsAlive && saver.KeptAcrossLoads);
        Assert.Null(saver.Parent);
        // Being detached from Menu must not move the object, so its world position is still the
        // one from the template.
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), saver.Transform.Position);
        // The scene's own copy is made again by the second load; the component decides what to do with it.
        Assert.Equal(2, tw.World.AllObjects(includeInactive: true).Count(o => o.Name == "Saver"));
        Assert.Null(tw.World.Find("ARCamera"));
    }
}
