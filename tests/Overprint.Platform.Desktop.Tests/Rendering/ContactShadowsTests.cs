using System.Numerics;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Rendering;

/// <summary>Which content gets a contact shadow: what stands on a tracked target's surface, fading as it rises off it.</summary>
public sealed class ContactShadowsTests
{
    [Fact]
    public void ContentStandingOnATarget_CastsAShadowUnderIt_ContentHighAboveOrSeeThroughOrElsewhere_None()
    {
        var world = new World(new FixedStepClock(1f / 60));
        var target = world.CreateObject("ImageTarget");
        target.AddComponent<ImageTrackable>();
        target.Transform.LocalScale = new Vector3(10);
        target.Transform.Position = new Vector3(3, 0, 2);

        Cube(world, target, "Standing", new Vector3(0.1f, 0.05f, 0));
        Cube(world, target, "Hovering", new Vector3(0, 0.06f, 0), 0.02f);
        Cube(world, target, "Floating", new Vector3(0, 0.5f, 0));
        Cube(world, target, "Glass", new Vector3(0, 0.05f, 0)).Material!.Color = new Color(1, 1, 1, 0.3f);
        Cube(world, null, "Loose", Vector3.Zero);

        var shadows = ContactShadows.Find(world);
        Assert.Equal(2, shadows.Count);
        var standing = shadows.MaxBy(s => s.Darkness);
        // On the surface under the cube, as wide as its footprint (a 0.1-wide cube on a 10-wide print: 0.5 each way).
        Assert.Equal(new Vector3(4, 0, 2), standing.Center with { Y = 0 }, new Vector3Comparer(1e-3f));
        Assert.InRange(standing.Center.Y, 0, 0.05f);
        Assert.Equal(0.5f, standing.AxisA.Length(), 3);
        Assert.Equal(ContactShadows.Darkness, standing.Darkness, 3);
        // The cube hovering just above the surface casts a fainter one.
        Assert.InRange(shadows.MinBy(s => s.Darkness).Darkness, 0.01f, ContactShadows.Darkness * 0.9f);
    }

    private static MeshRenderer Cube(World world, SceneObject? parent, string name, Vector3 position, float size = 0.1f)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube();
        r.Material = new Material();
        return r;
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
