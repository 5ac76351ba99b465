/*
 * Checks the order and reach of the per-frame update walk through Recorder components that write
 * their updates to one shared journal list. Stretch creates neighbours of one type, a test steps
 * the world, and Updates turns the journal back into labels to compare with the creation order.
 * Where an earlier step has filled the journal, it is cleared before the step under test, since
 * old entries would count as updates of that frame.
 */
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Scene;

/// <summary>
/// The update walk gives long stretches of one component type a runner of their own and walks short ones
/// virtually; each case runs with stretches on both sides of that line, and must behave the same.
/// </summary>
public class UpdateWalkTests
{
    /// <summary>
    /// Some tests add 2 or 3 to the length, so 1 gives them stretches of 3 or 4 and 40 gives 42 or
    /// 43. If the engine's limit for a separate runner moves, these values must still fall on both
    /// sides of it with those additions counted.
    /// </summary>
    public static TheoryData<int> StretchLengths => [1, 3, 12, 40];

    /// <summary>
    /// The returned list is in creation order, which is also the order the walk must follow, so
    /// tests build their expected labels from it. A parent lets a test switch off the whole stretch
    /// at once.
    /// </summary>
    private static List<Recorder> Stretch(TestWorld tw, string prefix, int length, List<string> journal, SceneObject? parent = null)
    {
        var made = new List<Recorder>();
        for (int i = 0; i < length; i++)
        {
            var r = tw.CreateObject($"{prefix}{i}", parent).AddComponent<Recorder>();
            r.label = $"{prefix}{i}";
            r.journal = journal;
            made.Add(r);
        }
        return made;
    }

    private static void NoErrors(TestWorld tw) => Assert.DoesNotContain(tw.LogLines, l => l.Level == LogLevel.Error);

    /// <summary>
    /// Keeps only update entries and cuts the suffix: "s0.Update" becomes "s0", and a component
    /// without a label becomes an empty string.
    /// </summary>
    private static string[] Updates(List<string> journal) =>
        [.. journal.Where(j => j.EndsWith(".Update", StringComparison.Ordinal)).Select(j => j[..^".Update".Length])];

    [Theory]
    [MemberData(nameof(StretchLengths))]
    public void Stretches_of_one_type_run_in_creation_order_between_other_types(int length)
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        List<Recorder> a = Stretch(tw, "a", length, journal);
        // A different type between the two groups ends the first stretch and starts another. It
        // has no label, hence the empty entry in the expected list.
        tw.CreateObject("other").AddComponent<InheritsUpdate>().journal = journal;
        List<Recorder> b = Stretch(tw, "b", length, journal);

        tw.Step();
        journal.Clear();
        tw.Step();

        string[] expected = [.. a.Select(r => r.label), "", .. b.Select(r => r.label)];
        Assert.Equal(expected, Updates(journal));
        NoErrors(tw);
    }

    [Theory]
    [MemberData(nameof(StretchLengths))]
    public void Changes_during_the_walk_reach_later_components_of_the_same_stretch(int length)
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        // The extra three keep s[0], s[1], s[2] and s[^1] four different components even when
        // length is 1.
        List<Recorder> s = Stretch(tw, "s", length + 3, journal);
        SceneObject parent = tw.CreateObject("P");
        List<Recorder> children = Stretch(tw, "c", length, journal, parent);
        tw.Step();
        Recorder disabled = s[1];
        Recorder reenabled = s[2];
        Recorder last = s[^1];
        reenabled.Enabled = false;
        // The first component changes others that the walk has not reached yet, so all three
        // changes must count in this same frame. The children are switched off through their
        // parent, not one by one.
        s[0].onUpdate = _ =>
        {
            disabled.Enabled = false;
            reenabled.Enabled = true;
            parent.SetActive(false);
        };
        // A component that runs after the last one has gone by changes nothing in this frame.
        last.onUpdate = _ => s[0].Enabled = false;
        journal.Clear();

        tw.Step();

        string[] expected = [.. s.Where(r => r != disabled).Select(r => r.label)];
        Assert.Equal(expected, Updates(journal));
        Assert.All(children, c => Assert.DoesNotContain($"{c.label}.Update", journal));

        journal.Clear();
        // The callbacks go, so this pass shows only the states left behind. The last component
        // disabled s[0] in the frame before, which is why the expected list now skips it.
        s[0].onUpdate = null;
        last.onUpdate = null;
        parent.SetActive(true);
        disabled.Enabled = true;
        tw.Step();
        Assert.Equal([.. s.Skip(1).Select(r => r.label), .. children.Select(r => r.label)], Updates(journal));
        NoErrors(tw);
    }

    [Theory]
    [MemberData(nameof(StretchLengths))]
    public void Exceptions_inside_a_stretch_name_their_component_and_the_rest_run(int length)
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        // With two added, the shortest stretch has three components, and all of them throw.
        List<Recorder> s = Stretch(tw, "s", length + 2, journal);
        s[0].onUpdate = _ => throw new InvalidOperationException("first");
        s[^1].onUpdate = _ => throw new InvalidOperationException("last");
        s[^2].onUpdate = _ => throw new InvalidOperationException("next to last");

        tw.Step();

        // The throwing components are expected here as well, because a Recorder notes its update
        // before its callback runs.
        Assert.Equal([.. s.Select(r => r.label)], Updates(journal));
        string[] errors = [.. tw.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];
        // The count also rules out a second report of the same exception; the entries below follow
        // the order of the walk.
        Assert.Equal(3, errors.Length);
        Assert.StartsWith($"Exception in s0 (Recorder).OnUpdate: System.InvalidOperationException: first", errors[0], StringComparison.Ordinal);
        Assert.StartsWith($"Exception in {s[^2].label} (Recorder).OnUpdate: System.InvalidOperationException: next to last", errors[1], StringComparison.Ordinal);
        Assert.StartsWith($"Exception in {s[^1].label} (Recorder).OnUpdate: System.InvalidOperationException: last", errors[2], StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(StretchLengths))]
    public void Destroyed_and_added_components_leave_and_join_the_walk_in_order(int length)
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        List<Recorder> s = Stretch(tw, "s", length + 3, journal);
        tw.Step();
        Recorder off = s[^1];
        off.Enabled = false;
        // Disabling takes a component out of the coming walk, but destroying takes it out only
        // after that frame, so s[1] is still expected once.
        tw.World.Destroy(s[1].SceneObject);
        s[0].onUpdate = r =>
        {
            // The callback removes itself first; otherwise every later frame would create another
            // "late".
            r.onUpdate = null;
            var late = tw.CreateObject("late").AddComponent<Recorder>();
            late.label = "late";
            late.journal = journal;
        };
        journal.Clear();

        tw.Step();
        // Added during the walk: its first update is in the next frame; destroyed: it still runs this frame.
        Assert.Equal([.. s.Where(r => r != off).Select(r => r.label)], Updates(journal));

        journal.Clear();
        // Created after "late", so these have to follow it in the next walk.
        List<Recorder> more = Stretch(tw, "m", length, journal);
        tw.Step();
        Assert.Equal([.. s.Where(r => r != s[1] && r != off).Select(r => r.label), "late", .. more.Select(r => r.label)], Updates(journal));
        NoErrors(tw);
    }

    [Fact]
    public void A_long_stretch_of_a_type_that_inherits_its_update_runs_the_inherited_override()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var c = tw.CreateObject($"i{i}").AddComponent<InheritsUpdate>();
            c.label = $"i{i}";
            c.journal = journal;
        }

        // Two steps of twenty components give 40 updates, but only 20 starts, since a component
        // starts once.
        tw.Step(2);

        Assert.Equal(40, Updates(journal).Length);
        Assert.Equal(20, journal.Count(j => j.EndsWith(".Start", StringComparison.Ordinal)));
        NoErrors(tw);
    }

    [Fact]
    public void A_long_stretch_of_a_type_that_hides_its_update_by_name_still_runs_the_override()
    {
        var tw = new TestWorld();
        var journal = new List<string>();
        // A runner that looked up OnUpdate by name on the concrete type would find the hiding
        // method and write "hidden".
        for (int i = 0; i < 20; i++)
        {
            var c = tw.CreateObject($"h{i}").AddComponent<HidesUpdate>();
            c.label = $"h{i}";
            c.journal = journal;
        }

        tw.Step();

        Assert.Equal(20, Updates(journal).Length);
        Assert.DoesNotContain("hidden", journal);
        NoErrors(tw);
    }

    private sealed class HidesUpdate : Recorder
    {
        // Never called by the engine: only the override of the base is.
        public new void OnUpdate() => journal?.Add("hidden");
    }

    /// <summary>
    /// Overrides only the start, so the update it runs is the one it gets from Recorder.
    /// </summary>
    private sealed class InheritsUpdate : Recorder
    {
        protected override void OnStart() => journal?.Add($"{label}.Start");
    }
}
