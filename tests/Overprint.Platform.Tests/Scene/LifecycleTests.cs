/*
 * Fixes the order in which components receive their hooks, and how activation, destruction,
 * exceptions and templates affect it. The tests attach recording components, step the world by
 * whole frames and compare the resulting journal with an exact sequence. Destruction waits for the
 * end of a step, whereas SetActive and Enabled call their hooks at once. A journal is usually
 * attached after AddComponent returns, so hooks that ran during the add are missing from it;
 * separate helper components capture those.
 */
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Scene;

public class LifecycleTests
{
    private static Recorder Add(SceneObject o, string label, List<string> journal)
    {
        // OnCreated and OnActivated have already run when this returns. The journal is still null
        // then, so expected sequences contain no entries for them.
        var r = o.AddComponent<Recorder>();
        r.label = label;
        r.journal = journal;
        return r;
    }

    [Fact]
    public void Hooks_run_in_documented_order_and_components_in_creation_order()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        SceneObject a = tw.CreateObject("A");
        SceneObject b = tw.CreateObject("B");
        // The component on b is added first although a is the older object, so the test can tell
        // component order from object order.
        Add(b, "b", journal);
        Add(a, "a", journal);

        tw.Step(2);
        // The starts of both components come before the first update of either.
        Assert.Equal(new[] { "b.Start", "a.Start", "b.Update", "a.Update", "b.Update", "a.Update" }, journal);

        journal.Clear();
        a.SetActive(false);
        tw.Step();
        a.SetActive(true);
        tw.World.Destroy(b);
        tw.Step();
        // While a is off, b updates alone. Destroy(b) is called before the last step, yet b still
        // updates in it and gets its closing hooks after a's update.
        Assert.Equal(new[] { "a.Deactivated", "b.Update", "a.Activated", "b.Update", "a.Update", "b.Deactivated", "b.Destroyed" }, journal);
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void Created_and_activated_run_at_add_time_start_waits_for_first_active_frame()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        SceneObject parent = tw.CreateObject("P");
        SceneObject child = tw.CreateObject("C", parent);
        parent.SetActive(false);
        // The object is inactive through its parent, so adding the component runs OnCreated but
        // holds back OnActivated and OnStart.
        var rec = child.AddComponent<RecordingFromCtor>();
        rec.Journal = journal;
        Assert.Equal(new[] { "Created" }, rec.Early);

        tw.Step(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        tw.Step(2);
        // Early holds only "Created", which is skipped; the rest went to the journal, because it
        // was set before the parent came on.
        Assert.Equal(new[] { "Activated", "Start", "Update", "Update" }, rec.Early.Skip(1).Concat(journal));
    }

    [Fact]
    public void Disabled_component_skips_update_and_gets_deactivation_hooks_but_keeps_routines()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        var r = Add(tw.CreateObject("X"), "x", journal);
        int ticks = 0;
        r.StartRoutine(Count());
        tw.Step();
        r.Enabled = false;
        tw.Step(3);
        r.Enabled = true;
        tw.Step();
        Assert.Equal(new[] { "x.Start", "x.Update", "x.Deactivated", "x.Activated", "x.Update" }, journal);
        // The start runs only to the first wait and adds no tick. The steps then add 1 + 3 + 1 =
        // 5, including the three with the component disabled.
        Assert.Equal(5, ticks);

        IEnumerator<Wait> Count()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                ticks++;
            }
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        var host = Add(tw.CreateObject("H"), "h", journal);
        host.onUpdate = h =>
        {
            // Limited to frame 1, since otherwise each update would add another component.
            if (tw.World.Time.FrameCount == 1)
            {
                Add(h.SceneObject, "late", journal);
            }
        };
        tw.Step(2);
        // The late component gets nothing in frame 1; in frame 2 its start precedes even the
        // host's update.
        Assert.Equal(new[] { "h.Start", "h.Update", "late.Start", "h.Update", "late.Update" }, journal);
    }

    [Fact]
    public void Exceptions_in_hooks_are_logged_and_the_frame_goes_on()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        var bad = Add(tw.CreateObject("Bad"), "bad", journal);
        var good = Add(tw.CreateObject("Good"), "good", journal);
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        tw.Step(2);
        // One good update per frame, two in total, shows that the exception ended neither the
        // frame nor later ones.
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, tw.LogLines.Count(l => l.Level == Platform.Diagnostics.LogLevel.Error && l.Text.Contains("boom")));
    }

    [Fact]
    public void Changes_made_during_the_update_walk_apply_to_later_components_in_the_same_frame()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        var first = Add(tw.CreateObject("First"), "first", journal);
        var disabled = Add(tw.CreateObject("Disabled"), "disabled", journal);
        SceneObject parent = tw.CreateObject("Parent");
        Add(tw.CreateObject("Child", parent), "child", journal);
        var reenabled = Add(tw.CreateObject("Reenabled"), "reenabled", journal);
        SceneObject doomed = tw.CreateObject("Doomed");
        Add(doomed, "doomed", journal);
        // This step gets the starts out of the way, so the journal below holds only the effects of
        // the changes.
        tw.Step();
        // Disabled up front so that it can be switched on in mid-walk; its deactivation entry is
        // removed by the Clear below.
        reenabled.Enabled = false;
        // First was created before the others, so its update comes ahead of theirs and the changes
        // can still affect them. Disabled and Child lose this frame's update, and Reenabled gains
        // it.
        first.onUpdate = _ =>
        {
            disabled.Enabled = false;
            parent.SetActive(false);
            reenabled.Enabled = true;
            tw.World.Destroy(doomed);
        };
        journal.Clear();

        tw.Step();

        // Destruction is deferred, so the doomed object still gets this frame's update.
        Assert.Equal(
            new[] { "first.Update", "disabled.Deactivated", "child.Deactivated", "reenabled.Activated", "reenabled.Update", "doomed.Update", "doomed.Deactivated", "doomed.Destroyed" },
            journal);
    }

    [Fact]
    public void The_error_line_names_the_component_that_threw_and_later_ones_still_run()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        Add(tw.CreateObject("A"), "a", journal);
        Add(tw.CreateObject("B"), "b", journal).onUpdate = _ => throw new InvalidOperationException("first");
        Add(tw.CreateObject("C"), "c", journal).onUpdate = _ => throw new InvalidOperationException("second");
        Add(tw.CreateObject("D"), "d", journal);

        tw.Step();

        // The recorder notes the hook before calling the callback, so b and c appear here although
        // they throw.
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update", "d.Update" }, journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)));
        string[] errors = tw.LogLines.Where(l => l.Level == Platform.Diagnostics.LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal(2, errors.Length);
        // The prefix names the object, the component type and the hook, which is enough to find
        // the culprit without the stack.
        Assert.StartsWith("Exception in B (Recorder).OnUpdate", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Exception in C (Recorder).OnUpdate", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Components_without_their_own_update_still_start_and_inherited_updates_run()
    {
        var tw = new TestWorld();
        SceneObject o = tw.CreateObject("O");
        var quiet = o.AddComponent<StartOnly>();
        var inherited = o.AddComponent<InheritsUpdate>();
        var journal = new List<string>();
        inherited.label = "inherited";
        inherited.journal = journal;

        tw.Step(2);

        Assert.Equal(1, quiet.Starts);
        // The subclass overrides only OnStart, so the update entries prove that a hook inherited
        // from Recorder is found and called.
        Assert.Equal(new[] { "inherited.Start", "inherited.Update", "inherited.Update" }, journal);
    }

    [Fact]
    public void An_object_activated_by_an_earlier_on_created_tells_its_components_created_before_activated()
    {
        var tw = new TestWorld();
        tw.World.Templates.RegisterType(typeof(ActivatesOther));
        tw.World.Templates.RegisterType(typeof(HookList));
        // Root comes before Off in the tree, so Root's OnCreated can activate Off before Off's own
        // component has had its turn. The reference has to be resolved before the hooks run, or
        // nothing would be activated.
        const string json = """
        { "name": "Root", "components": [ { "type": "ActivatesOther", "fields": { "other": { "ref": "Off" } } } ],
          "children": [ { "name": "Off", "active": false, "components": [ { "type": "HookList" } ] } ] }
        """;

        SceneObject fromTemplate = tw.World.Instantiate(Platform.Data.TemplateReader.Parse(json, "t.json"));
        AssertCreatedFirst(fromTemplate);

        // Off was switched on by the first instantiation and must be off again, so that the copy
        // goes through the same early activation.
        fromTemplate.FindChild("Off")!.SetActive(false);
        AssertCreatedFirst(tw.World.Instantiate(fromTemplate));

        static void AssertCreatedFirst(SceneObject root)
        {
            SceneObject off = root.FindChild("Off")!;
            Assert.True(off.ActiveInHierarchy);
            // Only the first two hooks count; what follows them is left open.
            Assert.Equal(new[] { "Created", "Activated" }, off.GetComponent<HookList>()!.Hooks.Take(2));
        }
    }

    [Fact]
    public void Scenes_and_copies_run_components_depth_first_each_object_before_its_children()
    {
        var tw = new TestWorld();
        tw.World.Templates.RegisterType(typeof(Recorder));
        const string json = """
        [ { "name": "A", "components": [ { "type": "Recorder", "fields": { "label": "a1" } }, { "type": "Recorder", "fields": { "label": "a2" } } ],
            "children": [
              { "name": "C", "components": [ { "type": "Recorder", "fields": { "label": "c" } } ],
                "children": [ { "name": "D", "components": [ { "type": "Recorder", "fields": { "label": "d" } } ] } ] },
              { "name": "E", "components": [ { "type": "Recorder", "fields": { "label": "e" } } ] } ] },
          { "name": "B", "components": [ { "type": "Recorder", "fields": { "label": "b" } } ] } ]
        """;
        IReadOnlyList<SceneObject> roots = tw.World.InstantiateAll(Platform.Data.TemplateReader.Parse(json, "scene.json"));
        // Copied after the scene was built, so its components must run after those of both roots.
        SceneObject copy = tw.World.Instantiate(roots[0]);
        var journal = new List<string>();
        foreach (Recorder r in tw.World.FindObjectsOfType<Recorder>())
        {
            r.journal = journal;
            if (r.SceneObject.Root == copy)
            {
                // The mark tells copied components from their sources, which carry the same
                // labels.
                r.label += "'";
            }
        }

        tw.Step();

        // Cuts the 7 characters of ".Update", leaving the bare label.
        string[] updates = [.. journal.Where(n => n.EndsWith(".Update", StringComparison.Ordinal)).Select(n => n[..^7])];
        // Depth first means that c's child d runs before c's sibling e, and b waits for the whole
        // tree under A.
        Assert.Equal(new[] { "a1", "a2", "c", "d", "e", "b", "a1'", "a2'", "c'", "d'", "e'" }, updates);
    }

    public sealed class ActivatesOther : Component
    {
        public SceneObject? other;

        protected override void OnCreated() => other?.SetActive(true);
    }

    public sealed class HookList : Component
    {
        /// <summary>
        /// Created together with the component, so it catches hooks that run during instantiation,
        /// before a test could attach a list.
        /// </summary>
        public List<string> Hooks { get; } = [];

        protected override void OnCreated() => Hooks.Add("Created");

        protected override void OnActivated() => Hooks.Add("Activated");

        protected override void OnDeactivated() => Hooks.Add("Deactivated");
    }

    private sealed class StartOnly : Component
    {
        public int Starts { get; private set; }

        protected override void OnStart() => Starts++;
    }

    private sealed class InheritsUpdate : Recorder
    {
        /// <summary>
        /// Replaces the base hook without calling it, so an onStart callback would not run on this
        /// type.
        /// </summary>
        protected override void OnStart() => journal?.Add($"{label}.Start");
    }

    private sealed class RecordingFromCtor : Component
    {
        public List<string> Early { get; } = [];

        public List<string>? Journal { get; set; }

        /// <summary>
        /// Hooks go to Early until a journal is set, which makes those that run inside AddComponent
        /// visible.
        /// </summary>
        private List<string> Sink => Journal ?? Early;

        protected override void OnCreated() => Sink.Add("Created");

        protected override void OnActivated() => Sink.Add("Activated");

        protected override void OnStart() => Sink.Add("Start");

        protected override void OnUpdate() => Sink.Add("Update");
    }
}
