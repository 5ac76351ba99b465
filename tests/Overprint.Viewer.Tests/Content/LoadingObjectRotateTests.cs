/*
 * Checks that LoadingObjectRotate turns an object about its own forward axis by spinSpeed degrees
 * per second, a positive speed giving a negative angle.
 */
using System.Numerics;
using Overprint.Platform.Testing;
using Overprint.Viewer.Content;
using Xunit;

namespace Overprint.Viewer.Tests.Content;

public sealed class LoadingObjectRotateTests
{
    [Theory]
    [InlineData(90, -90f)]
    [InlineData(-90, 90f)]
    [InlineData(0, 0f)]
    public void Spins_about_its_own_forward_axis_at_the_set_rate(int spinSpeed, float expectedDegrees)
    {
        var world = new TestWorld(0.25f);
        var spinner = world.CreateObject("LoadingSpinner");

        // Tilted, so a turn about world Z instead of the object's own forward axis would show.
        spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        var start = spinner.Transform.LocalRotation;
        spinner.AddComponent<LoadingObjectRotate>().spinSpeed = spinSpeed;

        // Four frames of 0.25 s make one second, so a speed of 90 ends at -90 degrees.
        world.Step(4);

        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, expectedDegrees * MathF.PI / 180f);
        var actual = spinner.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }
}
