/*
 * Drives TwistRotate with simulated touches and checks the angle it reports. The constructor
 * attaches the component to a pivot turning about Y, and Twist plays a whole gesture from press to
 * release, stepping the world after each move so that every finger position is seen.
 */
using System.Numerics;
using Overprint.Platform.Gestures;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Gestures;

public sealed class TwistRotateTests
{
    private readonly TestWorld t = new();
    private readonly TwistRotate rotate;

    public TwistRotateTests()
    {
        rotate = t.CreateObject("Pivot").AddComponent<TwistRotate>();
        rotate.rotationAxis = Vector3.UnitY;
    }

    // Finger 1 circles finger 0 from one screen angle to another in even steps; a third finger joins when asked.
    private void Twist(float fromDegrees, float toDegrees, int steps = 8, bool third = false)
    {
        var centre = new Vector2(300, 300);
        Vector2 At(float degrees) => centre + (80 * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)));
        t.Input.Press(centre, 0);
        t.Input.Press(At(fromDegrees), 1);
        if (third)
        {
            t.Input.Press(centre + new Vector2(0, 200), 2);
        }

        // Shows the component the starting angle before anything moves; otherwise part of the
        // twist could be missed.
        t.Step(2);
        for (int i = 1; i <= steps; i++)
        {
            t.Input.MoveTo(At(fromDegrees + ((toDegrees - fromDegrees) * i / steps)), 1);
            t.Step();
        }

        t.Input.Release(0);
        t.Input.Release(1);
        // Runs even when finger 2 was never pressed, so Release has to accept that.
        t.Input.Release(2);
        t.Step(2);
    }

    /// <summary>
    /// From 170 to 190 the angle given by atan2 jumps from 180 to -180, a raw difference near -340,
    /// yet the turn must come out as 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f, 60f)]
    [InlineData(30f, -45f, -75f)]
    [InlineData(170f, 190f, 20f)]
    [InlineData(-170f, -190f, -20f)]
    public void The_object_turns_about_its_axis_by_the_angle_the_fingers_twist_across_the_half_turn_seam(float from, float to, float turned)
    {
        Twist(from, to);

        Assert.Equal(turned, rotate.TurnedDegrees, 2);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotate.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Three_fingers_or_an_unselected_selectable_turn_nothing()
    {
        Twist(0, 90, third: true);
        Assert.Equal(0f, rotate.TurnedDegrees);

        rotate.requiredSelectable = t.CreateObject("Selectable").AddComponent<TouchSelectable>();
        Twist(0, 90);
        Assert.Equal(0f, rotate.TurnedDegrees);

        rotate.requiredSelectable.Select();
        Twist(0, 90);
        // A total of exactly 90 also shows that the two refused gestures left nothing behind.
        Assert.Equal(90f, rotate.TurnedDegrees, 2);
    }
}
