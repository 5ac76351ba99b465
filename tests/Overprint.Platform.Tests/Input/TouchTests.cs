/*
 * Feeds simulated touches into a world and checks the phase, movement, tap count and finger count
 * it reports. Input calls take effect at the next step, so the tests alternate between changing
 * the input and stepping. Frames last 0.1 seconds, which is what the timing cases are measured in.
 */
using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Input;

public class TouchTests
{
    [Fact]
    public void Phases_deltas_and_a_tap_within_one_frame_are_seen_as_began_then_ended()
    {
        var tw = new TestWorld(0.1f);
        var seen = new List<(TouchPhase, Vector2)>();
        tw.Input.Press(new Vector2(10, 10));
        tw.Step();
        // The values are copied after each step because the next one replaces them.
        seen.Add((tw.World.Input.GetTouch(0).Phase, tw.World.Input.GetTouch(0).DeltaPosition));
        tw.Step();
        seen.Add((tw.World.Input.GetTouch(0).Phase, tw.World.Input.GetTouch(0).DeltaPosition));
        tw.Input.MoveTo(new Vector2(15, 12));
        tw.Step();
        seen.Add((tw.World.Input.GetTouch(0).Phase, tw.World.Input.GetTouch(0).DeltaPosition));
        // A lifted finger is still reported for one frame as Ended, and only the step after that
        // brings the count to 0.
        tw.Input.Release();
        tw.Step();
        seen.Add((tw.World.Input.GetTouch(0).Phase, tw.World.Input.GetTouch(0).DeltaPosition));
        tw.Step();
        Assert.Equal(0, tw.World.Input.TouchCount);
        Assert.Equal(
            new[] { (TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Moved, new Vector2(5, 2)), (TouchPhase.Ended, Vector2.Zero) },
            seen);

        // Press and release fall between two steps here, yet they are spread over two frames so
        // that code polling once per frame misses neither.
        tw.Input.Tap(new Vector2(1, 1));
        tw.Step();
        Assert.Equal(TouchPhase.Began, tw.World.Input.GetTouch(0).Phase);
        tw.Step();
        Assert.Equal(TouchPhase.Ended, tw.World.Input.GetTouch(0).Phase);
    }

    /// <summary>
    /// Only the first case meets both conditions: a 0.2 second gap at the same spot counts 2.
    /// Moving 100 units away or waiting 0.8 seconds starts again at 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 2)]
    [InlineData(0.2f, 100f, 1)]
    [InlineData(0.8f, 0f, 1)]
    public void Tap_count_rises_for_quick_taps_at_one_spot(float gapSeconds, float offset, int expected)
    {
        var tw = new TestWorld(0.1f);
        tw.Tap(new Vector2(100, 100));
        tw.StepSeconds(gapSeconds);
        tw.Input.Tap(new Vector2(100 + offset, 100));
        tw.Step();
        Assert.Equal(expected, tw.World.Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Long_press_resets_the_count_and_three_fingers_and_orientation_are_reported()
    {
        var tw = new TestWorld(0.1f);
        // A press held for a full second must not count as the first of two taps, so the tap that
        // follows reports 1.
        tw.Hold(new Vector2(5, 5), 1f);
        tw.Input.Tap(new Vector2(5, 5));
        tw.Step();
        Assert.Equal(1, tw.World.Input.GetTouch(0).TapCount);
        // Lets the tap finish and disappear, otherwise it would be added to the three fingers
        // counted next.
        tw.Step(2);

        tw.Input.ThreeFingersDown(new Vector2(300, 300));
        tw.Input.Orientation = DeviceOrientation.FaceUp;
        tw.Step();
        Assert.Equal(3, tw.World.Input.TouchCount);
        Assert.Equal(DeviceOrientation.FaceUp, tw.World.Input.DeviceOrientation);
        tw.Input.ThreeFingersUp();
        tw.Step(2);
        Assert.Equal(0, tw.World.Input.TouchCount);

        tw.Input.Press(new Vector2(1, 1));
        tw.Step();
        // Cancelling must end in Canceled rather than Ended, so that an interrupted touch is not
        // taken for a normal release.
        tw.Input.CancelTouch();
        tw.Step();
        Assert.Equal(TouchPhase.Canceled, tw.World.Input.GetTouch(0).Phase);
    }
}
