/*
 * Exercises two components that prepare placed content: HideOnLoadBehaviour, which switches
 * renderers off until they are enabled again, and MeshColliderUpdater, which bakes a skinned
 * mesh's current pose into its collider at an interval. Each test gets its own TestWorld, and time
 * moves only when the test steps it. The skinning tests use SkinnedArm for the character, bone and
 * collider, raise the arm, then compare baked vertices or cast rays at the old and new positions.
 */
using System.Numerics;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Overprint.Viewer.Tests.Fixtures;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

public sealed class ContentPreparationTests
{
    private readonly TestWorld t = new();

    /// <summary>
    /// Scene JSON names components by type, so the viewer's assembly has to be registered before a
    /// test loads a scene that uses HideOnLoadBehaviour.
    /// </summary>
    public ContentPreparationTests() => t.World.Templates.RegisterAssembly(typeof(HideOnLoadBehaviour).Assembly);

    [Fact]
    public void Hide_on_load_hides_the_whole_tree_inactive_children_included_and_enable_brings_it_back()
    {
        var root = t.CreateObject("Root");
        var rootRenderer = root.AddComponent<MeshRenderer>();
        var second = root.AddComponent<MeshRenderer>();
        var collider = root.AddComponent<BoxCollider>();
        var child = t.CreateObject("Child", root);
        var childRenderer = child.AddComponent<MeshRenderer>();
        var grandchild = t.CreateObject("Grandchild", child);
        var grandRenderer = grandchild.AddComponent<SpriteRenderer>();
        child.SetActive(false);

        var hide = root.AddComponent<HideOnLoadBehaviour>();

        // Hiding happens as the component is added, with no frame run. It switches one renderer
        // per object, so the root's second MeshRenderer stays on, and it leaves colliders alone.
        Assert.Equal([false, true, false, false], new[] { rootRenderer.Enabled, second.Enabled, childRenderer.Enabled, grandRenderer.Enabled });
        Assert.True(collider.Enabled);

        hide.EnableRenderers(root.Transform);
        Assert.True(rootRenderer.Enabled && childRenderer.Enabled && grandRenderer.Enabled);
        // Enabling a renderer doesn't activate its object: the child's renderer is on again while
        // the child itself stays inactive.
        Assert.False(child.ActiveSelf);
    }

    [Fact]
    public void Hide_on_load_in_a_template_hides_what_the_copy_builds_below_it_whatever_the_component_order()
    {
        // HideOnLoadBehaviour comes first in the list and the inactive Lid has a further child, so
        // the hiding must also reach renderers that are created after the component.
        var roots = t.LoadSceneJson("""
            [ { "name": "Prop", "components": [ { "type": "HideOnLoadBehaviour" }, { "type": "MeshRenderer" }, { "type": "BoxCollider" } ],
                "children": [ { "name": "Lid", "active": false, "components": [ { "type": "MeshRenderer" } ],
                                "children": [ { "name": "Label", "components": [ { "type": "TextMesh", "fields": { "text": "open" } } ] } ] } ] } ]
            """);
        var prop = roots.Single();
        t.Step(2);

        Assert.All(prop.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.Enabled, r.SceneObject.Name));
        Assert.True(prop.GetComponent<BoxCollider>()!.Enabled);

        prop.GetComponent<HideOnLoadBehaviour>()!.EnableRenderers(prop.Transform);
        Assert.All(prop.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.Enabled, r.SceneObject.Name));
    }

    /// <summary>
    /// A weight below 1 shrinks the vertex towards the origin instead of being scaled back up to 1,
    /// so 0.5 halves its position. The weight 0.000005 lies under the 0.00001 limit given to
    /// BakeLinear and counts as nothing, which leaves the vertex at zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.000005f, 0f)]
    public void A_bake_follows_the_bone_by_its_weight_without_renormalising(float weight, float scale)
    {
        var arm = new SkinnedArm(t, weight);
        arm.Raise();

        var baked = arm.Renderer.BakeLinear(0.00001f, out var bad);

        // The arm's tip (0, 2, 0) swings to (-2, 0, 0) in the character's space.
        var tip = Array.FindIndex(arm.Mesh.Vertices, v => v == new Vector3(0.25f, 2, 0.25f));
        // A quarter turn about Z maps (x, y, z) to (-y, x, z), so this vertex goes to (-2, 0.25,
        // 0.25), and with weight 0.5 to (-1, 0.125, 0.125).
        var expected = Vector3.Transform(new Vector3(0.25f, 2, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)) * scale;
        Assert.True(Vector3.Distance(expected, baked.Vertices[tip]) < 1e-5f, $"{baked.Vertices[tip]} is not {expected}");
        Assert.Equal(0, bad);
        // The baked mesh shares the source's index array, so changing the indices of one changes
        // the other.
        Assert.Same(arm.Mesh.Indices, baked.Indices);
    }

    [Fact]
    public void The_collider_follows_the_pose_at_its_interval_so_a_ray_hits_the_moved_arm()
    {
        var arm = new SkinnedArm(t);
        var updater = arm.Character.AddComponent<MeshColliderUpdater>();
        updater.updateDelay = 0.5f;
        t.Step();

        // The first bake runs at once, in the bind pose.
        Assert.True(arm.HitsAt(t.World, 5, 1.5f));
        Assert.False(arm.HitsAt(t.World, 3.5f, 0));

        arm.Raise();
        // 0.3 s is within the 0.5 s delay, so the collider still has the bind pose. The next 0.3 s
        // brings the wait to 0.6 s, and a bake falls due.
        t.StepSeconds(0.3f);
        Assert.True(arm.HitsAt(t.World, 5, 1.5f));

        t.StepSeconds(0.3f);
        Assert.True(arm.HitsAt(t.World, 3.5f, 0));
        Assert.False(arm.HitsAt(t.World, 5, 1.5f));
    }

    [Fact]
    public void A_new_delay_takes_effect_at_the_next_wait_and_zero_bakes_every_frame()
    {
        var arm = new SkinnedArm(t);
        var updater = arm.Character.AddComponent<MeshColliderUpdater>();
        updater.updateDelay = 0.2f;
        t.Step();
        var first = arm.Collider.mesh;

        updater.updateDelay = 0f;
        // 0.25 s outlasts the 0.2 s wait that had already begun, so the zero delay must be in
        // force by now and a single further frame has to bring another mesh.
        t.StepSeconds(0.25f);
        var afterWait = arm.Collider.mesh;
        t.Step();

        Assert.NotSame(first, afterWait);
        Assert.NotSame(afterWait, arm.Collider.mesh);
    }

    [Fact]
    public void An_updater_without_its_collider_or_a_bone_index_outside_the_list_says_so_once()
    {
        var lonely = t.CreateObject("Lonely");
        lonely.AddComponent<SkinnedMeshRenderer>();
        lonely.AddComponent<MeshColliderUpdater>();

        var arm = new SkinnedArm(t);
        // Ties every vertex to bone 3, an index outside the arm's bone list. Single below allows
        // one message however many bakes the five frames run, and the collider must still receive
        // a mesh.
        arm.Mesh.BoneWeights = arm.Mesh.BoneWeights.Select(_ => new BoneWeight(3, 1f)).ToArray();
        arm.Character.AddComponent<MeshColliderUpdater>();
        t.Step(5);

        Assert.Contains("MeshColliderUpdater on Lonely needs a MeshCollider and a SkinnedMeshRenderer on its object.", t.LogTexts);
        Assert.Single(t.LogTexts, l => l.StartsWith("MeshColliderUpdater on Character: ", StringComparison.Ordinal));
        Assert.NotNull(arm.Collider.mesh);
    }
}
