/*
 * Checks the arithmetic of Transform: world pose from parent and local values, Euler angles in
 * degrees, turning about own axes, and reparenting. Forward is +Z, right is +X and up is +Y. No
 * test steps a frame, so poses must be right as soon as they are set.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, because the trigonometry leaves small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_translation()
    {
        var tw = new TestWorld();
        Transform p = tw.CreateObject("P").Transform;
        Transform c = tw.CreateObject("C", p.SceneObject).Transform;
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        // The parent's scale makes this (0, 0, 2), its yaw turns that to (2, 0, 0), and its
        // position moves it to (12, 0, 0).
        c.LocalPosition = new Vector3(0, 0, 1);

        // Yaw of +90 turns forward (+Z) to +X.
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.Position));
        // Setting the world position runs the chain backwards: less the parent's position it is
        // (0, 4, 0), yaw leaves Y alone, and halving gives (0, 2, 0).
        c.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 10, 20)]
    public void Euler_angles_round_trip_in_degrees(float x, float y, float z)
    {
        var tw = new TestWorld();
        Transform t = tw.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Angles must come back in the range they were given in: 350 may not return as -10, though
        // both mean the same turn.
        Near(new Vector3(x, y, z), t.LocalEulerAngles, 1e-2f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        Quaternion q = Transform.FromEuler(new Vector3(90, 90, 0));
        // X first would tip forward to -Y; then Y leaves -Y alone.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        Quaternion r = Transform.FromEuler(new Vector3(0, 90, 90));
        // Z first turns right (+X) to up (+Y); Y keeps it there.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
    }

    [Fact]
    public void Rotate_turns_about_own_axes()
    {
        var tw = new TestWorld();
        Transform t = tw.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        // A pitch about the world's X axis would leave forward, now +X, where it is, so the result
        // tells the two kinds of turn apart.
        t.Rotate(new Vector3(90, 0, 0));
        // Pitch about the object's own right axis (now -Z in the world) tips forward (+X) down.
        Near(new Vector3(0, -1, 0), t.Forward);
    }

    [Fact]
    public void Reparent_keeps_world_pose_or_local_pose()
    {
        var tw = new TestWorld();
        Transform p = tw.CreateObject("P").Transform;
        p.LocalPosition = new Vector3(5, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 0, 90);
        p.LocalScale = new Vector3(2, 2, 2);
        Transform a = tw.CreateObject("A").Transform;
        a.LocalPosition = new Vector3(1, 1, 1);
        Transform b = tw.CreateObject("B").Transform;
        b.LocalPosition = new Vector3(1, 1, 1);

        // The world pose is kept by default, so the local values must absorb the parent's offset,
        // roll and scale.
        a.SetParent(p);
        Near(new Vector3(1, 1, 1), a.Position);
        Near(Vector3.One, a.LossyScale);
        // The local pose is kept instead: (1, 1, 1) doubles to (2, 2, 2), the roll turns it to
        // (-2, 2, 2), and the parent's position gives (3, 2, 2).
        b.SetParent(p, keepWorldPose: false);
        Near(new Vector3(1, 1, 1), b.LocalPosition);
        Near(new Vector3(3, 2, 2), b.Position);
        a.SetParent(null);
        Near(new Vector3(1, 1, 1), a.LocalPosition);
        Assert.Contains(a.SceneObject, tw.World.Roots);
    }
}
