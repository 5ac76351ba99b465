/*
 * Checks how TouchMapper turns mouse and key samples, one per frame, into the touches of one, two
 * or three fingers. The mapper remembers the last press, its position and the running tap count,
 * so samples must go in by rising time and each test starts with its own mapper. Tests feed in
 * made-up PointerSamples and look at the phases, positions and tap counts that come back. Tap and
 * TapCounts play a whole press and release for the tests about tap chains.
 */
using System.Numerics;
using Overprint.Platform.Desktop.Input;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Input;

public sealed class TouchMapperTests
{
    /// <summary>
    /// Seconds between two samples at 60 frames a second.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void PressDragHoldRelease_GivesOneFingerThroughEveryPhase()
    {
        var m = new TouchMapper();
        var p = new Vector2(100, 100);
        var frames = new[]
        {
            new PointerSample(p, Left: true, Time: 0),
            new PointerSample(p + new Vector2(5, 0), Left: true, Time: Frame),
            new PointerSample(p + new Vector2(5, 0), Left: true, Time: 2 * Frame),
            new PointerSample(p + new Vector2(7, 1), Left: false, Time: 3 * Frame),
            new PointerSample(p, Left: false, Time: 4 * Frame),
        };
        // The outer ToArray runs the updates once and in order, before any check looks at them.
        var seen = frames.Select(f => m.Update(f).ToArray()).ToArray();

        Assert.Equal([FingerPhase.Began, FingerPhase.Moved, FingerPhase.Stationary, FingerPhase.Ended],
            seen.Take(4).Select(t => Assert.Single(t).Phase));
        Assert.Equal(new Vector2(5, 0), seen[1][0].DeltaPosition);
        Assert.Equal(new Vector2(107, 101), seen[3][0].Position);
        // The release sample also moved, from (5, 0) to (7, 1). That step is reported with the
        // Ended phase instead of getting a Moved frame of its own.
        Assert.Equal(new Vector2(2, 1), seen[3][0].DeltaPosition);
        Assert.Empty(seen[4]);
        Assert.All(seen.Take(4), t => Assert.Equal(0, t[0].FingerId));
    }

    // Each case: the gap between one release and the next press, and how far the second tap lands.
    [Theory]
    [InlineData(0.1, 0f, 2)]
    [InlineData(0.29, 9f, 2)]
    [InlineData(0.35, 0f, 1)]
    [InlineData(0.1, 12f, 1)]
    public void SuccessiveTaps_CountUpOnlyWhenQuickAndClose(double gap, float offset, int expectedSecondCount)
    {
        var m = new TouchMapper();
        var p = new Vector2(300, 200);
        var t = Tap(m, p, 0);
        // Tap returned the moment of release, so gap runs from that release to this press. The
        // cases put the limits between 0.29 and 0.35 s and between 9 and 12 px.
        var second = TapCounts(m, p + new Vector2(offset, 0), t + gap);
        Assert.All(second, c => Assert.Equal(expectedSecondCount, c));
    }

    [Fact]
    public void ThreeQuickTaps_CountOneTwoThree()
    {
        var m = new TouchMapper();
        var p = new Vector2(50, 60);
        var counts = new List<int>();
        var t = 0.0;
        for (var i = 0; i < 3; i++)
        {
            counts.Add(TapCounts(m, p, t)[0]);
            // Counted from press to press; the release comes one frame later, so the gap is about
            // 0.18 s, well inside the limit.
            t += 0.2;
        }

        Assert.Equal([1, 2, 3], counts);
    }

    [Fact]
    public void PressThatMovedOrLasted_DoesNotStartATapChain()
    {
        var moved = new TouchMapper();
        var p = new Vector2(10, 10);
        moved.Update(new PointerSample(p, true, Time: 0));
        moved.Update(new PointerSample(p + new Vector2(30, 0), true, Time: Frame));
        // Released back at the starting point, so the distance between press and release is zero.
        // It is the 30 px excursion in between that must rule this press out as a tap.
        moved.Update(new PointerSample(p, false, Time: 2 * Frame));
        Assert.Equal(1, TapCounts(moved, p, 0.1)[0]);

        var held = new TouchMapper();
        held.Update(new PointerSample(p, true, Time: 0));
        // The pointer stays still and the next press follows 0.09 s after the release, so only the
        // 0.6 s hold can break the chain.
        held.Update(new PointerSample(p, true, Time: 0.6));
        held.Update(new PointerSample(p, false, Time: 0.61));
        Assert.Equal(1, TapCounts(held, p, 0.7)[0]);
    }

    [Fact]
    public void ClickBetweenTwoFrames_StillBeginsAndEnds()
    {
        var m = new TouchMapper();
        var p = new Vector2(20, 30);
        // The button is already up again when sampled; LeftClicked is the only trace of the press.
        // The touch begins now and ends on the next sample, so that both phases are seen.
        var began = m.Update(new PointerSample(p, false, Time: 0, LeftClicked: true)).ToArray();
        var ended = m.Update(new PointerSample(p + new Vector2(50, 0), false, Time: Frame)).ToArray();
        Assert.Equal(FingerPhase.Began, Assert.Single(began).Phase);
        Assert.Equal(FingerPhase.Ended, Assert.Single(ended).Phase);
        // The pointer has moved 50 px by then, but the finger ends where the click was made.
        Assert.Equal(p, ended[0].Position);
        Assert.Empty(m.Update(new PointerSample(p, false, Time: 2 * Frame)));
    }

    [Fact]
    public void AWholeClickArrivingAsTheLastPressEnds_StillBeginsATouch_AndCountsUpTheTaps()
    {
        var m = new TouchMapper();
        var p = new Vector2(20, 30);
        Assert.Equal(FingerPhase.Began, Assert.Single(m.Update(new PointerSample(p, true, Time: 0))).Phase);
        // Between these two frames the first press ended and a second press and release came and went.
        Assert.Equal(FingerPhase.Ended, Assert.Single(m.Update(new PointerSample(p, false, Time: Frame, LeftClicked: true))).Phase);
        // One frame cannot both end the old touch and begin the new one, so the click waits. It
        // begins here although this sample reports no button, and it counts as the second tap.
        var second = Assert.Single(m.Update(new PointerSample(p, false, Time: 2 * Frame)));
        Assert.Equal((FingerPhase.Began, 2), (second.Phase, second.TapCount));
        Assert.Equal(FingerPhase.Ended, Assert.Single(m.Update(new PointerSample(p, false, Time: 3 * Frame))).Phase);
        Assert.Empty(m.Update(new PointerSample(p, false, Time: 4 * Frame)));
    }

    [Fact]
    public void RightDrag_TwistsTwoFingersAboutThePressPoint()
    {
        var m = new TouchMapper();
        var c = new Vector2(400, 300);
        var began = m.Update(new PointerSample(c, false, Right: true, Time: 0)).ToArray();
        // Sideways movement turns the pair instead of carrying it along: the midpoint stays at c
        // although the pointer is now 180 px away.
        var turned = m.Update(new PointerSample(c + new Vector2(180, 0), false, Right: true, Time: Frame)).ToArray();
        var ended = m.Update(new PointerSample(c + new Vector2(180, 0), false, Right: false, Time: 2 * Frame)).ToArray();

        Assert.Equal(2, began.Length);
        Assert.All(began, t => Assert.Equal(FingerPhase.Began, t.Phase));
        Assert.All(turned, t => Assert.Equal(FingerPhase.Moved, t.Phase));
        Assert.All(ended, t => Assert.Equal(FingerPhase.Ended, t.Phase));
        // 180 px at half a degree each is a quarter turn: the fingers now lie on the vertical through c.
        Assert.Equal(c.X, turned[0].Position.X, 3);
        Assert.Equal(c.X, turned[1].Position.X, 3);
        Assert.Equal(2 * TouchMapper.TwistRadius, MathF.Abs(turned[0].Position.Y - turned[1].Position.Y), 3);
        Assert.Equal((turned[0].Position + turned[1].Position) / 2, c);
    }

    [Fact]
    public void TwistKeys_TurnAtAFixedSpeed()
    {
        var m = new TouchMapper();
        var c = new Vector2(200, 200);
        m.Update(new PointerSample(c, false, TwistKeys: 1, Time: 0));
        // The first sample only sets the fingers down, with the second one directly right of c at
        // angle 0. One second later its angle in radians therefore equals the speed per second.
        var after = m.Update(new PointerSample(c, false, TwistKeys: 1, Time: 1.0)).ToArray();
        var angle = MathF.Atan2(after[1].Position.Y - c.Y, after[1].Position.X - c.X);
        Assert.Equal(TouchMapper.TwistKeySpeed, angle, 3);
    }

    [Fact]
    public void ThreeFingerKey_GivesThreeFingersThatFollowTheMouse_AndBlocksTheLeftButton()
    {
        var m = new TouchMapper();
        var p = new Vector2(500, 400);
        var began = m.Update(new PointerSample(p, false, ThreeFingers: true, Time: 0)).ToArray();
        // The left button goes down here while the key is held. Every touch must still just follow
        // the mouse by 10 px, with none beginning.
        var moved = m.Update(new PointerSample(p + new Vector2(10, 0), true, ThreeFingers: true, Time: Frame)).ToArray();
        // The key is released with the button still down. This frame only ends the three fingers;
        // the button's own touch has to wait for the next one.
        var ended = m.Update(new PointerSample(p, true, ThreeFingers: false, Time: 2 * Frame)).ToArray();

        Assert.Equal([0, 1, 2], began.Select(t => t.FingerId));
        Assert.Equal(3, began.Select(t => t.Position).Distinct().Count());
        Assert.All(moved, t => Assert.Equal(new Vector2(10, 0), t.DeltaPosition));
        Assert.All(ended, t => Assert.Equal(FingerPhase.Ended, t.Phase));
        // The left button held since the middle frame starts its own finger only now.
        Assert.Equal(FingerPhase.Began, Assert.Single(m.Update(new PointerSample(p, true, Time: 3 * Frame))).Phase);
    }

    /// <summary>
    /// Plays one short tap without looking at it and returns the time of its release, from which
    /// the caller measures the gap to the next press.
    /// </summary>
    private static double Tap(TouchMapper m, Vector2 p, double t)
    {
        m.Update(new PointerSample(p, true, Time: t));
        m.Update(new PointerSample(p, false, Time: t + Frame));
        // An idle sample after the release, so the next press starts from a frame without touches.
        m.Update(new PointerSample(p, false, Time: t + 2 * Frame));
        return t + Frame;
    }

    /// <summary>
    /// Plays the same tap as Tap, but returns the counts reported at the press and at the release.
    /// Assert.Single also makes sure that each of those frames holds exactly one touch.
    /// </summary>
    private static int[] TapCounts(TouchMapper m, Vector2 p, double t)
    {
        var a = m.Update(new PointerSample(p, true, Time: t));
        var countBegan = Assert.Single(a).TapCount;
        var b = m.Update(new PointerSample(p, false, Time: t + Frame));
        var countEnded = Assert.Single(b).TapCount;
        m.Update(new PointerSample(p, false, Time: t + 2 * Frame));
        return [countBegan, countEnded];
    }
}
