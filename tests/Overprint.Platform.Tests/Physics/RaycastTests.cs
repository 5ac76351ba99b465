/*
 * Checks ray queries and camera projection against distances worked out by hand. The tests build
 * their own TestWorld, place colliders or a camera in it and query at once without stepping a
 * frame, so positions, layers and enabled flags have to take effect as soon as they are set. The
 * box helper puts its targets on the Z axis, where a ray from the origin meets the front face at
 * the centre's z minus half the size.
 */
using System.Numerics;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Physics;

public class RaycastTests
{
    private static SceneObject Box(TestWorld tw, string name, float z, float size = 1f)
    {
        SceneObject o = tw.CreateObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        return o;
    }

    [Fact]
    public void Nearest_hit_skips_ignore_layer_disabled_colliders_and_inactive_objects()
    {
        var tw = new TestWorld();
        // Far is created before Near, and the three closer boxes are excluded for different
        // reasons, so neither creation order nor bare distance can give Near by chance.
        SceneObject far = Box(tw, "Far", 20);
        SceneObject ignored = Box(tw, "Ignored", 5);
        ignored.Layer = Layers.IgnoreRaycast;
        SceneObject disabled = Box(tw, "Disabled", 6);
        disabled.GetComponent<BoxCollider>()!.Enabled = false;
        SceneObject inactive = Box(tw, "Inactive", 7);
        inactive.SetActive(false);
        SceneObject near = Box(tw, "Near", 10);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(tw.World.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(near, hit.SceneObject);
        // Near has its centre at 10 and a size of 1, so its front face lies at 10 - 0.5 = 9.5.
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // A limit of 9 ends short of that face, and the excluded boxes at 5 to 7 must not count
        // either.
        Assert.False(tw.World.Physics.Raycast(ray, out _, maxDistance: 9f));
        Assert.Equal(new[] { near, far }, tw.World.Physics.RaycastAll(ray).Select(h => h.SceneObject));
        Assert.False(tw.World.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Sphere_mesh_and_transformed_box_colliders_are_hit_where_expected()
    {
        var tw = new TestWorld();
        SceneObject sphere = tw.CreateObject("Sphere");
        sphere.Transform.Position = new Vector3(0, 0, 10);
        sphere.Transform.LocalScale = new Vector3(4, 4, 4);
        sphere.AddComponent<SphereCollider>();
        Assert.True(tw.World.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit s));
        // The scale of 4 turns a radius of 0.5 into 2, so the hit comes at 10 - 2 = 8.
        Assert.Equal(8f, s.Distance, 3);

        SceneObject quad = tw.CreateObject("Quad");
        quad.Transform.Position = new Vector3(5, 0, 3);
        quad.AddComponent<MeshCollider>().mesh = Mesh.Quad();
        Assert.True(tw.World.Physics.Raycast(new Ray(new Vector3(5.2f, 0.2f, 0), Vector3.UnitZ), out RaycastHit q));
        Assert.Same(quad, q.SceneObject);
        Assert.Equal(3f, q.Distance, 4);
        Assert.False(tw.World.Physics.Raycast(new Ray(new Vector3(5.7f, 0, 0), Vector3.UnitZ), out _));

        SceneObject box = tw.CreateObject("Turned");
        box.Transform.Position = new Vector3(-5, 0, 5);
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        Assert.True(tw.World.Physics.Raycast(new Ray(new Vector3(-5, 0, 0), Vector3.UnitZ), out RaycastHit b));
        // Turned by 45 degrees, the unit box points an edge at the ray, so the hit comes half a
        // diagonal before the centre: 5 - 0.7071 = 4.2929.
        Assert.Equal(5f - MathF.Sqrt(0.5f), b.Distance, 3);
    }

    [Fact]
    public void Main_camera_ray_through_the_screen_centre_goes_along_its_forward()
    {
        var tw = new TestWorld();
        tw.World.Screen.Width = 800;
        tw.World.Screen.Height = 600;
        SceneObject camObj = tw.CreateObject("ARCamera");
        Assert.Null(tw.World.MainCamera);
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        camObj.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.Same(cam, tw.World.MainCamera);

        Ray centre = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(Vector3.UnitX, centre.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(cam.nearClipPlane, 0, 0), centre.Origin) < 1e-5f);

        // Top edge of the screen is half the vertical field of view up.
        Ray top = cam.ScreenPointToRay(new Vector2(400, 0));
        // Asin of Y is the elevation only while the direction has unit length.
        Assert.Equal(30f, MathF.Asin(top.Direction.Y) * 180f / MathF.PI, 3);
        Vector3 back = cam.WorldToScreenPoint(centre.GetPoint(5f) + new Vector3(0, 1, 0));
        Assert.Equal(400f, back.X, 2);
        // Screen y grows downwards, so a point above the view axis gets a y below the centre's
        // 300.
        Assert.True(back.Y < 300f);
    }
}
