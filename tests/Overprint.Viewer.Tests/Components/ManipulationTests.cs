/*
 * Checks the small components that change a placed model: object cycling, spinning, material
 * swaps, the three-finger reset, the published rotation and light overrides. Each test writes its
 * template as JSON with the fields under test, places it through InteractionRig, which also runs
 * one frame, then raises taps or touches and steps again. Expected values are worked out by hand
 * from the fields, at 60 frames to the second.
 */
using System.Numerics;
using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Viewer.Components;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class ManipulationTests
{
    private readonly InteractionRig rig = new();

    /// <summary>
    /// Names the children Item0, Item1 and so on; Refs must use the same names for the references
    /// to resolve, and Shown reads the index back out of them.
    /// </summary>
    private static string Objects(int count) =>
        string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "name": "Item{{i}}" }"""));

    private static string Refs(int count) =>
        string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "ref": "Item{{i}}" }"""));

    /// <summary>
    /// The extra fields are pasted in right after the cycleObject array, so a non-empty string must
    /// begin with a comma.
    /// </summary>
    private (SceneObject Root, ObjectCycleBehaviour Cycler) Cycler(int count, string fields)
    {
        var root = rig.Place($$"""
            {
              "name": "Shelf",
              "components": [ { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ {{Refs(count)}} ] {{fields}} } } ],
              "children": [ {{Objects(count)}} ]
            }
            """);
        return (root, root.GetComponent<ObjectCycleBehaviour>()!);
    }

    /// <summary>
    /// Steps one frame after each tap, so that taps are handled one by one and each gives its own
    /// result.
    /// </summary>
    private int[] TapAndShow(SceneObject root, int taps)
    {
        var shown = new List<int>();
        for (int i = 0; i < taps; i++)
        {
            InteractionRig.Tap(root);
            rig.Test.Step();
            shown.Add(Shown(root));
        }

        return [.. shown];
    }

    /// <summary>
    /// Insists on exactly one active child, so an object left on by an earlier tap fails here and
    /// not in the comparison.
    /// </summary>
    private static int Shown(SceneObject root)
    {
        var active = root.Children.Where(c => c.ActiveSelf).ToArray();
        Assert.Single(active);
        return int.Parse(active[0].Name["Item".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A tap shows the current index and then moves on, so the first tap shows the start itself.
    /// The avoid list is walked once: from 1, the list [1, 2] goes 1 to 2 to 3, while [2, 1] passes
    /// 2 before the index gets there and stops at 2. Skipping the last index wraps round to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "", new[] { 0, 1, 2, 0 })]
    [InlineData(3, 0, "[1]", new[] { 0, 2, 0, 2 })]
    [InlineData(4, 1, "[1, 2]", new[] { 3 })]
    [InlineData(4, 1, "[2, 1]", new[] { 2 })]
    [InlineData(3, 2, "[2]", new[] { 0 })]
    public void Taps_cycle_through_the_objects_skipping_each_avoided_index_once_in_list_order(int count, int start, string avoid, int[] expected)
    {
        var (root, _) = Cycler(count, $", \"currentObject\": {start}" + (avoid.Length > 0 ? $", \"avoidObjects\": {avoid}" : ""));
        Assert.Equal(expected, TapAndShow(root, expected.Length));
    }

    [Fact]
    public void Direct_cycling_always_shows_its_index_and_double_taps_are_consumed_without_a_cycle()
    {
        var (root, cycler) = Cycler(3, ", \"directCycling\": true, \"arrayObjectToEnable\": 1");
        Assert.Equal([1, 1], TapAndShow(root, 2));
        Assert.Equal(1, cycler.currentObject);

        // The double tap must be used up even though it does nothing, otherwise its flag would
        // stay raised.
        InteractionRig.Tap(root, twice: true);
        rig.Test.Step();
        Assert.Equal(1, cycler.currentObject);
        Assert.All(root.GetComponents<Viewer.Input.TappableBehaviour>(), t => Assert.False(t.hasBeenDoubleTapped));
    }

    [Fact]
    public void A_synced_cycler_hands_its_next_index_to_the_others()
    {
        var root = rig.Place($$"""
            {
              "name": "Pair",
              "children": [
                { "name": "A", "components": [ { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ { "ref": "A/Item0" }, { "ref": "A/Item1" }, { "ref": "A/Item2" } ], "currentObject": 1, "multiCyclerSync": true, "cyclerBehaviours": [ { "ref": "B" } ] } } ], "children": [ {{Objects(3)}} ] },
                { "name": "B", "components": [ { "type": "ObjectCycleBehaviour", "fields": { "cycleObject": [ { "ref": "B/Item0" }, { "ref": "B/Item1" }, { "ref": "B/Item2" } ] } } ], "children": [ {{Objects(3)}} ] }
              ]
            }
            """);
        var a = InteractionRig.At(root, "A");
        var b = InteractionRig.At(root, "B");

        // A shows its start, 1, moves on to 2 and passes that on. B would have shown 0 by itself,
        // so its showing 2 proves the handover.
        Assert.Equal([1], TapAndShow(a, 1));
        Assert.Equal(2, a.GetComponent<ObjectCycleBehaviour>()!.currentObject);
        Assert.Equal(2, b.GetComponent<ObjectCycleBehaviour>()!.currentObject);
        Assert.Equal([2], TapAndShow(b, 1));
    }

    [Fact]
    public void The_search_fills_the_list_by_name_from_inactive_objects_too_and_keeps_what_it_does_not_find()
    {
        // Inactive and outside the shelf, so only a search that covers inactive objects of the
        // whole scene finds it. Nothing is called Nowhere, so the second slot keeps its object
        // from the template.
        rig.Test.CreateObject("Far").SetActive(false);
        var (root, cycler) = Cycler(2, ", \"performSearchForObject\": true, \"objectName\": [\"Far\", \"Nowhere\"]");
        Assert.Equal("Far", cycler.cycleObject[0]!.Name);
        Assert.Same(root.GetChild(1), cycler.cycleObject[1]);
        Assert.Contains(rig.Test.LogTexts, t => t.StartsWith("hierarchy contains: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A shownAfter of -1 stands for no change: no tap has hidden anything yet, so all three
    /// objects are still active.
    /// </summary>
    [Theory]
    [InlineData(", \"currentObject\": 7", "index 7 is outside its 3 objects; starting again from 0.", 0)]
    [InlineData(", \"directCycling\": true, \"arrayObjectToEnable\": -1", "index -1 to show is outside its 3 objects; nothing changes.", -1)]
    public void An_out_of_range_index_writes_one_line_and_the_cycler_keeps_working(string fields, string line, int shownAfter)
    {
        var (root, _) = Cycler(3, fields);
        InteractionRig.Tap(root);
        rig.Test.Step();

        Assert.Single(rig.Test.LogTexts, t => t.EndsWith(line, StringComparison.Ordinal));
        var active = root.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
        Assert.Equal(shownAfter < 0 ? ["Item0", "Item1", "Item2"] : [$"Item{shownAfter}"], active);
    }

    /// <summary>
    /// Thirty frames are half a second, so 90 degrees a second subtracted gives -45 degrees, and 45
    /// added gives 22.5. Letter case does not matter, and an unknown axis letter gives no turn at
    /// all.
    /// </summary>
    [Theory]
    [InlineData('y', false, 90, -90f)]
    [InlineData('X', true, 45, 45f)]
    [InlineData('q', true, 90, 0f)]
    public void A_spinner_turns_about_its_own_axis_at_its_speed(char axis, bool add, int speed, float degreesPerSecond)
    {
        // Starts tilted by 30 degrees about Z, so that turning about the model's own axis differs
        // from turning about its parent's.
        var root = rig.Place($$"""{ "name": "Top", "rotation": [0, 0, 30], "components": [ { "type": "ObjectRotationBehaviour", "fields": { "spinSpeed": {{speed}}, "axisToSpin": "{{axis}}", "addToAxis": {{(add ? "true" : "false")}} } } ] }""");
        var start = root.Transform.LocalRotation;
        rig.Test.Step(30);

        var own = char.ToUpperInvariant(axis) switch { 'X' => Vector3.UnitX, 'Y' => Vector3.UnitY, _ => Vector3.UnitZ };
        // Removes the starting rotation from the left, which leaves the turn in the model's own
        // frame.
        var turned = Quaternion.Inverse(start) * root.Transform.LocalRotation;
        var expected = Quaternion.CreateFromAxisAngle(own, degreesPerSecond * 0.5f * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turned)) > 0.99999f, $"turned {turned}, expected {expected}");
    }

    [Fact]
    public void Material_swaps_put_each_list_in_turn_into_its_slot_and_leave_the_other_slots()
    {
        var a = new Material("A", Color.White);
        var b = new Material("B", Color.White);
        var c = new Material("C", Color.White);
        var keep = new Material("Keep", Color.White);
        var assets = new DictionaryAssetSource().Add("a", a).Add("b", b).Add("c", c).Add("keep", keep);
        var root = rig.Place("""
            {
              "name": "Car",
              "components": [
                { "type": "MeshRenderer", "fields": { "materials": [ { "asset": "keep" }, { "asset": "keep" } ] } },
                { "type": "MaterialSwapper", "fields": {
                    "singleSwapMats": [ { "asset": "a" }, { "asset": "b" } ], "doubleSwapMats": [ { "asset": "c" } ],
                    "swapOnSingle": true, "swapOnDouble": true, "singleMatValue": 1, "doubleMatValue": 0, "objectToManipulate": { "ref": "" } } }
              ]
            }
            """, assets: assets);
        var renderer = root.GetComponent<MeshRenderer>()!;

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            InteractionRig.Tap(root);
            rig.Test.Step();
            seen.Add(renderer.materials[1].Name);
            Assert.Same(keep, renderer.materials[0]);
        }

        // A single and a double tap in the same frame: both must be handled, each on its own slot.
        // The single list goes on from A to B in slot 1, and the double list puts C into slot 0.
        InteractionRig.Tap(root);
        InteractionRig.Tap(root, twice: true);
        rig.Test.Step();

        Assert.Equal(["A", "B", "A"], seen);
        Assert.Equal(["C", "B"], renderer.materials.Select(m => m.Name));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void Three_fingers_and_only_three_pin_the_parent_to_its_first_pose(int fingers, bool pinned)
    {
        var root = rig.Place("""{ "name": "Model", "position": [1, 2, 3], "children": [ { "name": "Handle", "components": [ { "type": "ResetObjectPositionAndRotation" } ] } ] }""");
        // The component sits on Handle but pins its parent. Placing has already run a frame, so
        // the first pose is known before the model is moved and turned here.
        var start = root.Transform.Position;
        root.Transform.Position += new Vector3(5, 0, 0);
        root.Transform.Rotate(new Vector3(0, 40, 0));

        for (int f = 0; f < fingers; f++)
        {
            rig.Test.Input.Press(new Vector2(100 + (50 * f), 100), f);
        }

        rig.Test.Step(2);
        Assert.Equal(pinned, Vector3.Distance(start, root.Transform.Position) < 1e-4f);
        // The template gives no rotation, so the first pose is the identity. With two or four
        // fingers, both the shift and the 40-degree turn must remain.
        Assert.Equal(pinned, MathF.Abs(Quaternion.Dot(Quaternion.Identity, root.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void GetQuat_publishes_the_local_rotation_every_frame()
    {
        var root = rig.Place("""{ "name": "Dial", "components": [ { "type": "GetQuat" } ] }""");
        // Set after the frame that placing runs, so a value read only once at the start would
        // fail.
        root.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 33));
        rig.Test.Step();
        Assert.Equal(root.Transform.LocalRotation, root.GetComponent<GetQuat>()!.quat);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_light_override_keeps_its_lights_off_while_it_lives_and_gives_them_back(bool main, bool back)
    {
        var root = rig.Place($$"""{ "name": "Night", "components": [ { "type": "OverrideLighting", "fields": { "overrideMainLight": {{(main ? "true" : "false")}}, "overrideBackLight": {{(back ? "true" : "false")}} } } ] }""");
        Assert.Equal(!main, rig.MainLight.ActiveSelf);
        Assert.Equal(!back, rig.BackLight.ActiveSelf);

        // No frame is stepped afterwards, so the lights must come back as part of the destruction
        // itself.
        rig.Content.DestroyPlaced(rig.Content.ImageTarget);
        Assert.False(root.IsAlive);
        Assert.True(rig.MainLight.ActiveSelf);
        Assert.True(rig.BackLight.ActiveSelf);
    }
}
