/*
 * Exercises the scene graph through a TestWorld: deferred destruction, look-ups by name, tag and
 * type, parenting and activation. Each test builds its own world and changes it directly or from a
 * Recorder callback. It then calls Step to run frames wherever destruction is to take effect,
 * because Destroy only schedules. Recorders write "label.Event" lines to a journal list, so a test
 * can assert which callbacks ran and in what order.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Scene;

public class SceneGraphTests
{
    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_covers_descendants()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        SceneObject root = tw.CreateObject("Root");
        SceneObject child = tw.CreateObject("Child", root);
        var rc = child.AddComponent<Recorder>();
        rc.label = "child";
        rc.journal = journal;
        var killer = tw.CreateObject("Killer").AddComponent<Recorder>();
        bool aliveRightAfter = false;
        bool foundRightAfter = false;
        // The destroy is issued in the middle of the second frame, and the state just after it is
        // kept in locals, because by the time Step returns the objects are already gone.
        killer.onUpdate = k =>
        {
            if (tw.World.Time.FrameCount == 2)
            {
                tw.World.Destroy(root);
                aliveRightAfter = child.IsAlive && root.IsAlive;
                foundRightAfter = tw.World.Find("Child") is not null;
            }
        };
        tw.Step(2);
        Assert.True(aliveRightAfter);
        Assert.True(foundRightAfter);
        Assert.False(root.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(rc.IsAlive);
        Assert.Null(tw.World.Find("Child"));
        Assert.DoesNotContain(root, tw.World.AllObjects(includeInactive: true));
        // The child was never passed to Destroy itself. It still gets its update in the frame that
        // destroys its root, and is then deactivated before it is destroyed.
        Assert.Equal(new[] { "child.Start", "child.Update", "child.Update", "child.Deactivated", "child.Destroyed" }, journal);
        tw.Step();
        // A further frame adds no line, so the closing callbacks do not repeat.
        Assert.Equal(5, journal.Count);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var tw = new TestWorld();
        SceneObject o = tw.CreateObject("O");
        var first = o.AddComponent<Recorder>();
        var second = o.AddComponent<Recorder>();
        tw.World.Destroy(first);
        // Until a step runs, the destroyed component still counts as the first Recorder;
        // afterwards the second takes its place.
        Assert.Same(first, o.GetComponent<Recorder>());
        tw.Step();
        Assert.Same(second, o.GetComponent<Recorder>());
        Assert.True(o.IsAlive);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Destroy_inside_on_destroyed_is_applied_in_the_same_frame()
    {
        var tw = new TestWorld();
        SceneObject a = tw.CreateObject("A");
        SceneObject b = tw.CreateObject("B");
        // This callback runs while the destruction of A is being carried out. One Step must finish
        // both, so the pass has to pick up requests added while it runs.
        a.AddComponent<Recorder>().onDestroyed = _ => tw.World.Destroy(b);
        tw.World.Destroy(a);
        tw.Step();
        Assert.False(b.IsAlive);
    }

    [Fact]
    public void A_delayed_destroy_expires_on_scaled_time_even_for_an_inactive_object_and_the_first_schedule_wins()
    {
        var tw = new TestWorld();
        // A sixteenth is exact in binary floating point, so the elapsed time reaches 0.25 after
        // exactly four steps, with no rounding to shift the frame of expiry.
        tw.Clock.Delta = 1f / 16f;
        SceneObject now = tw.CreateObject("Now");
        SceneObject later = tw.CreateObject("Later");
        tw.Step();
        tw.World.Destroy(now, 0f);
        tw.World.Destroy(later, 0.5f);
        tw.Step();
        Assert.False(now.IsAlive);

        // The schedule that falls due first wins, not the one made first: 0.25 is four steps from
        // here, while the 0.5 set earlier still has seven to go.
        tw.World.Destroy(later, 0.25f);
        later.SetActive(false);
        // With a scale of zero, these twenty steps add no scaled time and the countdown stands
        // still. It then takes three steps plus one to reach 0.25, although the object is
        // inactive.
        tw.World.Time.TimeScale = 0f;
        tw.Step(20);
        Assert.True(later.IsAlive);
        tw.World.Time.TimeScale = 1f;
        tw.Step(3);
        Assert.True(later.IsAlive);
        tw.Step();
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void Look_ups_find_active_objects_only_and_all_objects_can_include_inactive()
    {
        var tw = new TestWorld();
        SceneObject hidden = tw.CreateObject("Target");
        hidden.Tag = "ImageTarget";
        hidden.AddComponent<Recorder>();
        SceneObject parent = tw.CreateObject("Parent");
        SceneObject nested = tw.CreateObject("Nested", parent);
        nested.Tag = "ImageTarget";
        var nestedRec = nested.AddComponent<Recorder>();
        // Look-ups by type go by whether the object is active, not by Enabled, so this disabled
        // Recorder must still be found below.
        nestedRec.Enabled = false;
        hidden.SetActive(false);

        Assert.Null(tw.World.Find("Target"));
        Assert.Same(nested, tw.World.Find("Nested"));
        Assert.Same(nested, tw.World.FindWithTag("ImageTarget"));
        Assert.Equal(new[] { nested }, tw.World.FindAllWithTag("ImageTarget"));
        Assert.Same(nestedRec, tw.World.FindObjectOfType<Recorder>());
        Assert.Single(tw.World.FindObjectsOfType<Recorder>());
        Assert.Equal(3, tw.World.AllObjects(includeInactive: true).Length);
        Assert.Equal(2, tw.World.AllObjects(includeInactive: false).Length);

        parent.SetActive(false);
        Assert.Null(tw.World.Find("Nested"));
        // Deactivating the parent leaves the child's own flag alone; ActiveInHierarchy also
        // depends on the ancestors.
        Assert.False(nested.ActiveInHierarchy);
        Assert.True(nested.ActiveSelf);
        Assert.Null(tw.World.FindObjectOfType<Recorder>());
        Assert.Empty(parent.GetComponentsInChildren<Recorder>());
        Assert.Single(parent.GetComponentsInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Children_keep_order_and_reparenting_updates_activation_and_rejects_cycles()
    {
        var tw = new TestWorld();
        SceneObject a = tw.CreateObject("A");
        SceneObject b = tw.CreateObject("B", a);
        SceneObject c = tw.CreateObject("C", a);
        Assert.Same(c, a.GetChild(1));
        Assert.Equal("A/C", c.Path);
        Assert.Same(c, a.FindChild("C"));

        SceneObject off = tw.CreateObject("Off");
        off.SetActive(false);
        var rec = b.AddComponent<Recorder>();
        var journal = new List<string>();
        rec.journal = journal;
        // Moving under an inactive parent deactivates B at once. The Recorder has no label and no
        // step has run, so the journal holds ".Deactivated" alone, without a Start.
        b.Transform.SetParent(off.Transform);
        Assert.False(b.ActiveInHierarchy);
        Assert.Equal(new[] { ".Deactivated" }, journal);
        Assert.Same(c, a.GetChild(0));
        // C is a child of A, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetChild(5));

        // Parenting across two worlds is refused as well.
        var other = new World(new Platform.Time.FixedStepClock(0.1f));
        Assert.Throws<InvalidOperationException>(() => other.CreateObject("x").Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Several_components_of_one_type_are_kept_in_order()
    {
        var tw = new TestWorld();
        SceneObject o = tw.CreateObject("O");
        var r1 = o.AddComponent<Recorder>();
        var r2 = o.AddComponent<Recorder>();
        Assert.Equal(new[] { r1, r2 }, o.GetComponents<Recorder>());
        // Asking for the base type gives the component added first, not the object's transform.
        Assert.Same(r1, o.GetComponent<Component>());
        // The new child has no Recorder of its own, so the search climbs to O.
        Assert.Same(r1, tw.CreateObject("Child", o).GetComponentInParent<Recorder>());
        Assert.Equal("O (SceneObject)", o.ToString());
    }
}
