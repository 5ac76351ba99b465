/*
 * Tests that instantiating an existing object copies its whole subtree and redirects references.
 * The source tree holds a Wiring component whose fields point at a sibling, a component, a
 * transform and an object outside the tree, directly and through an array, a list and a nested
 * plain object. After the copy, targets inside the tree must be the copied ones, while the outside
 * target stays shared.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Scene;

public class InstantiateTests
{
    [Serializable]
    public sealed class Link
    {
        public SceneObject? to;
        public string note = "";
    }

    public sealed class Wiring : Component
    {
        public SceneObject? sibling;
        public Recorder? peer;
        public Transform? self;
        public SceneObject? outside;
        public SceneObject[] many = [];
        public List<Recorder> peers = [];
        public Link? link;
        public int number;
        public int createdSeen = -1;

        /// <summary>
        /// Records what number held when the hook ran. On the source that is 0, as the field is set
        /// after AddComponent; on the copy it must be 7, so fields have to be filled in before
        /// OnCreated.
        /// </summary>
        protected override void OnCreated() => createdSeen = number;
    }

    [Fact]
    public void Copy_is_deep_and_inside_references_point_at_the_copy()
    {
        var tw = new TestWorld();
        SceneObject outside = tw.CreateObject("Outside");
        SceneObject root = tw.CreateObject("Root");
        root.Tag = "ImageTarget";
        root.Layer = 2;
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        SceneObject a = tw.CreateObject("A", root);
        SceneObject b = tw.CreateObject("B", root);
        b.SetActive(false);
        var peer = b.AddComponent<Recorder>();
        peer.label = "peer";
        var w = a.AddComponent<Wiring>();
        w.sibling = b;
        w.peer = peer;
        w.self = a.Transform;
        w.outside = outside;
        w.many = [b, outside];
        w.peers = [peer];
        w.link = new Link { to = b, note = "n" };
        w.number = 7;

        // The second argument becomes the parent of the copy, so outside is both the new parent
        // and an external reference.
        SceneObject copy = tw.World.Instantiate(root, outside);
        SceneObject ca = copy.GetChild(0);
        SceneObject cb = copy.GetChild(1);
        var cw = ca.GetComponent<Wiring>()!;

        Assert.NotSame(root, copy);
        Assert.Same(outside, copy.Parent);
        Assert.Equal(("Root", "ImageTarget", 2), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.False(cb.ActiveSelf);
        Assert.Same(cb, cw.sibling);
        Assert.Same(cb.GetComponent<Recorder>(), cw.peer);
        Assert.Equal("peer", cw.peer!.label);
        Assert.Same(ca.Transform, cw.self);
        Assert.Same(outside, cw.outside);
        Assert.Equal(new[] { cb, outside }, cw.many);
        // A shared array would let a change in the copy alter the source.
        Assert.NotSame(w.many, cw.many);
        Assert.Same(cw.peer, Assert.Single(cw.peers));
        Assert.NotSame(w.link, cw.link);
        Assert.Same(cb, cw.link!.to);
        Assert.Equal(7, cw.createdSeen);
        // Redirecting must touch only the copy; the source still points at its own child.
        Assert.Same(b, w.sibling);
    }
}
