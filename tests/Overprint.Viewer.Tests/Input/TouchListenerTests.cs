/*
 * Drives TouchListener with simulated touches in a TestWorld and checks which TappableBehaviour
 * flags it raises, and when. The constructor sets up a tagged camera and the listener, helpers
 * place colliders and turn their positions into screen points, and each test presses, steps the
 * clock and reads the flags. A press shorter than a quarter second counts as a tap, and a single
 * tap is decided a quarter second after release, so the waits are chosen to fall on one side or
 * the other of those limits. Small fakes at the end stand in for video players and their controls,
 * which take the taps while a video is full screen.
 */
using System.Numerics;
using Overprint.Platform.Physics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Viewer.Input;
using Xunit;

namespace Overprint.Viewer.Tests.Input;

public sealed class TouchListenerTests
{
    private readonly TestWorld t = new();
    private readonly Camera camera;
    private readonly TouchListener listener;

    /// <summary>
    /// The camera is tagged before the listener is created, and one frame runs so that both are up
    /// before a test sends its first touch.
    /// </summary>
    public TouchListenerTests()
    {
        var cam = t.CreateObject("ARCamera");
        cam.Tag = "MainCamera";
        camera = cam.AddComponent<Camera>();
        listener = t.CreateObject("TouchListener").AddComponent<TouchListener>();
        t.Step();
    }

    /// <summary>
    /// Boxes are 2 units wide, so centres 4 apart, as in the fast-tap test, leave a gap of 2 and a
    /// tap on one cannot hit its neighbour.
    /// </summary>
    private SceneObject Box(string name, Vector3 position)
    {
        var o = t.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        return o;
    }

    private (SceneObject Obj, TappableBehaviour Flags) Tappable(string name, Vector3 position)
    {
        var o = Box(name, position);
        return (o, o.AddComponent<TappableBehaviour>());
    }

    /// <summary>
    /// Projects the object's current position and drops the depth, so call it after the object has
    /// been placed and not before a move.
    /// </summary>
    private Vector2 ScreenOf(SceneObject o)
    {
        var p = camera.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Short_tap_raises_the_single_flag_a_quarter_second_after_release()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        // A 0.2 s press is under the quarter-second limit. The flag must still be down 0.2 s after
        // release and up at 0.27 s, which brackets the decision at 0.25 s.
        t.Hold(ScreenOf(obj), 0.2f);
        t.StepSeconds(0.2f);
        Assert.False(flags.hasBeenTapped);

        t.StepSeconds(0.07f);
        Assert.True(flags.hasBeenTapped);
        Assert.False(flags.hasBeenDoubleTapped);
        Assert.Contains("HandleSingleTap", t.LogTexts);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1.0f)]
    public void Press_of_a_quarter_second_or_longer_raises_nothing(float seconds)
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        // The 0.25 case pins the limit as exclusive: a press of exactly a quarter second is
        // already too long. The 1 s wait outlasts the decision delay, so a late flag would be
        // caught too.
        t.Hold(ScreenOf(obj), seconds);
        t.StepSeconds(1f);

        Assert.False(flags.hasBeenTapped);
        Assert.False(flags.hasBeenDoubleTapped);
        Assert.DoesNotContain("HandleSingleTap", t.LogTexts);
    }

    // A sixteenth of a second is exact in binary, so the summed duration lands on 0.25 itself.
    [Theory]
    // frames held (press to release, both counted), seconds waited after the release -> single flag
    [InlineData(3, 0.1875f, false)]
    [InlineData(3, 0.25f, true)]
    [InlineData(2, 0.25f, true)]
    [InlineData(4, 1f, false)]
    [InlineData(5, 1f, false)]
    public void Tap_timing_on_an_exact_clock(int framesHeld, float waited, bool tapped)
    {
        t.Clock.Delta = 1f / 16f;
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        t.Input.Press(ScreenOf(obj));
        // The release frame below counts towards the press, hence the minus one. Held for 3 frames
        // the press lasts 3/16 = 0.1875 s and is a tap; held for 4 it lasts 4/16 = 0.25 s and is
        // not.
        t.Step(framesHeld - 1);
        t.Input.Release();
        t.Step();
        // Three sixteenths after the release is too early for the flag, while four, exactly 0.25
        // s, is enough: the wait limit is inclusive where the press limit is exclusive.
        t.StepSeconds(waited);

        Assert.Equal(tapped, flags.hasBeenTapped);
        Assert.False(flags.hasBeenDoubleTapped);
    }

    [Fact]
    public void Cancelled_touch_raises_nothing()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        t.Input.Press(ScreenOf(obj));
        t.Step();
        // The press is only a frame or so old, short enough for a tap, so it is the cancellation
        // and not the length that must suppress the flag.
        t.Input.CancelTouch();
        t.Step();
        t.StepSeconds(1f);

        Assert.False(flags.hasBeenTapped);
    }

    [Fact]
    public void Double_tap_raises_only_the_double_flag_on_the_object_under_the_second_tap()
    {
        // The radius is widened so that the touch input counts taps on two separate objects as a
        // pair. With the default radius, taps on different objects stay single taps, as the
        // fast-tap test shows.
        t.Input.Touches.MultiTapRadius = 500f;
        var (left, leftFlags) = Tappable("Left", new Vector3(-3f, 0f, 10f));
        var (right, rightFlags) = Tappable("Right", new Vector3(3f, 0f, 10f));

        t.Tap(ScreenOf(left));
        t.Step(2);
        t.Tap(ScreenOf(right));
        t.StepSeconds(0.5f);

        Assert.False(leftFlags.hasBeenTapped);
        Assert.False(leftFlags.hasBeenDoubleTapped);
        Assert.False(rightFlags.hasBeenTapped);
        Assert.True(rightFlags.hasBeenDoubleTapped);
        // The first tap must not be reported on its own either; the second arrives before the
        // quarter-second decision and takes its place.
        Assert.DoesNotContain("HandleSingleTap", t.LogTexts);
    }

    // Taps an eighth of a second apart: on other objects each is a tap of its own, delivered in order and
    // none lost; a second tap on the same object waits to become the double tap.
    [Theory]
    [InlineData("ABCA", "sA sB sC sA")]
    [InlineData("ABBC", "sA dB sC")]
    [InlineData("AAB", "dA sB")]
    public void Fast_taps_each_arrive_and_only_a_repeat_on_one_spot_becomes_a_double_tap(string taps, string arrivals)
    {
        // Places A, B and C at x = -4, 0 and 4.
        var objects = "ABC".ToDictionary(c => c, c => Tappable(c.ToString(), new Vector3(("ABC".IndexOf(c) - 1) * 4f, 0f, 10f)));
        var arrived = new List<string>();
        // Steps frame by frame and records arrivals as they happen, since the order matters and
        // the flags alone do not keep it. The local t hides the field of the same name, hence
        // this.t.
        void StepFor(float seconds)
        {
            for (var t = 0f; t < seconds; t += this.t.Clock.Delta)
            {
                this.t.Step();
                foreach (var (name, (_, flags)) in objects)
                {
                    // TakeTap must clear what it returns, otherwise one tap would be recorded
                    // again on each following frame. A flag raised during t.Tap itself is not
                    // lost, because it stays up until the first poll here.
                    switch (flags.TakeTap())
                    {
                        case TappableBehaviour.TapKind.Single:
                            arrived.Add("s" + name);
                            break;
                        case TappableBehaviour.TapKind.Double:
                            arrived.Add("d" + name);
                            break;
                    }
                }
            }
        }

        foreach (var c in taps)
        {
            t.Tap(ScreenOf(objects[c].Obj));
            StepFor(0.125f);
        }

        // Lets the last tap pass its decision delay; without this wait the final arrival would be
        // missing from the list.
        StepFor(0.5f);
        Assert.Equal(arrivals, string.Join(' ', arrived));
    }

    [Fact]
    public void Three_quick_taps_deliver_nothing()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        // The third tap arrives before anything is decided and voids the pair, so the sequence
        // gives neither a single nor a double flag.
        for (int i = 0; i < 3; i++)
        {
            t.Tap(ScreenOf(obj));
            t.Step();
        }

        t.StepSeconds(1f);
        Assert.False(flags.hasBeenTapped);
        Assert.False(flags.hasBeenDoubleTapped);
    }

    [Fact]
    public void Second_tap_after_the_decision_that_still_counts_as_second_gives_single_then_double()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));

        t.Tap(ScreenOf(obj));
        // 0.3 s is past the decision, so the first tap is delivered as a single, yet still close
        // enough for the touch input to count the next tap as the second. The double flag then
        // comes on top of the single one, which cannot be taken back.
        t.StepSeconds(0.3f);
        Assert.True(flags.hasBeenTapped);
        Assert.False(flags.hasBeenDoubleTapped);

        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);
        Assert.True(flags.hasBeenDoubleTapped);
    }

    [Fact]
    public void Only_active_tappables_of_the_hit_object_itself_are_flagged()
    {
        var (obj, active) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        // Four components are in play: an active and an inactive one on the hit object, one on its
        // child and one on its parent. Only the first may be flagged, so the hit neither climbs
        // nor descends the hierarchy.
        var inactive = obj.AddComponent<TappableBehaviour>();
        inactive.isActive = false;
        var childFlags = t.CreateObject("Child", obj).AddComponent<TappableBehaviour>();
        var parent = t.CreateObject("Parent");
        obj.Transform.SetParent(parent.Transform);
        var parentFlags = parent.AddComponent<TappableBehaviour>();

        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);

        Assert.True(active.hasBeenTapped);
        Assert.False(inactive.hasBeenTapped);
        Assert.False(childFlags.hasBeenTapped);
        Assert.False(parentFlags.hasBeenTapped);
    }

    [Fact]
    public void Tap_on_empty_space_or_an_untappable_object_is_silent()
    {
        Box("Plain", new Vector3(0f, 0f, 10f));

        // The first tap is aimed at the plain box straight ahead, the second near a screen corner
        // where nothing stands. Neither may log a line starting with "Could not".
        t.Tap(new Vector2(640f, 400f));
        t.StepSeconds(0.3f);
        t.StepSeconds(0.3f);
        t.Tap(new Vector2(5f, 5f));
        t.StepSeconds(0.3f);

        Assert.DoesNotContain(t.LogTexts, l => l.StartsWith("Could not", StringComparison.Ordinal));
    }

    [Fact]
    public void Tap_through_an_overlay_button_still_flags_the_object_behind_it()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        var canvas = t.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var buttonObj = t.CreateObject("Button", canvas);
        var rect = buttonObj.AddComponent<LayoutRect>();
        // Anchors from zero to one with no extra size stretch the button over the whole canvas, so
        // the tap is certain to cross it on the way to the cube.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var counter = buttonObj.AddComponent<ClickCounter>();
        buttonObj.AddComponent<Button>().onClick = [new ControlBinding { target = counter, method = nameof(ClickCounter.Count) }];

        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);

        // Both receive the tap: the button is clicked exactly once and the object behind it is
        // flagged, so the interface does not shield the scene.
        Assert.Equal(1, counter.clicks);
        Assert.True(flags.hasBeenTapped);
    }

    [Fact]
    public void Inactive_listener_ignores_touches_and_keeps_its_duration()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        t.Input.Press(ScreenOf(obj));
        t.Step(3);
        // Kept for an exact comparison: while inactive the listener must neither add time to the
        // duration nor reset it, even though the finger lifts meanwhile.
        float held = listener.touchDuration;
        Assert.True(held > 0f);

        listener.SceneObject.SetActive(false);
        t.Step(5);
        t.Input.Release();
        t.Step();
        t.StepSeconds(0.5f);

        Assert.Equal(held, listener.touchDuration);
        Assert.False(flags.hasBeenTapped);
    }

    [Fact]
    public void Deactivation_while_deciding_does_not_leave_the_listener_deaf()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        t.Tap(ScreenOf(obj));
        // Switched off after the release but before the quarter-second decision. The waiting tap
        // is dropped, and whatever the listener held for it must not block taps after
        // reactivation.
        listener.SceneObject.SetActive(false);
        t.StepSeconds(1f);
        Assert.False(flags.hasBeenTapped);

        listener.SceneObject.SetActive(true);
        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);

        Assert.True(flags.hasBeenTapped);
    }

    [Fact]
    public void Duration_sums_while_any_finger_is_down()
    {
        t.Input.Press(new Vector2(100f, 100f), finger: 0);
        t.Input.Press(new Vector2(300f, 100f), finger: 1);
        t.StepSeconds(0.2f);
        t.Input.Release(finger: 0);
        // Lifting the first finger must not restart the sum: 0.2 s with two fingers plus 0.2 s
        // with one gives about 0.4 s. The bound of 0.39 leaves room for rounding in the frame
        // times.
        t.StepSeconds(0.2f);

        Assert.True(listener.touchDuration > 0.39f);
        Assert.Equal(1, listener.touchCount);

        t.Input.Release(finger: 1);
        // The duration returns to zero only once the last finger is gone.
        t.Step(2);
        Assert.Equal(0f, listener.touchDuration);
    }

    /// <summary>
    /// With a video in full screen, one tap reveals the controls and two leave full screen, and no
    /// object is flagged. If the controls are already showing, two taps do neither. If both kinds
    /// of player are full screen, only the standard one exits. With no full-screen video the taps
    /// reach the object as usual.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, int, int, int, bool, bool> FullScreenCases => new()
    {
        // standard full, multi full, controls showing, taps -> reveals, standard exits, multi exits, single flag, double flag
        { false, false, false, 1, 0, 0, 0, true, false },
        { true, false, false, 1, 1, 0, 0, false, false },
        { false, true, false, 1, 1, 0, 0, false, false },
        { true, false, false, 2, 0, 1, 0, false, false },
        { true, false, true, 2, 0, 0, 0, false, false },
        { false, true, false, 2, 0, 0, 1, false, false },
        { true, true, false, 2, 0, 1, 0, false, false },
        { false, false, false, 2, 0, 0, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(FullScreenCases))]
    public void Full_screen_video_takes_the_taps(
        bool standardFull, bool multiFull, bool showing, int taps,
        int reveals, int standardExits, int multiExits, bool single, bool dbl)
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        var standard = t.CreateObject("Video").AddComponent<FakeVideo>();
        standard.inFullScreen = standardFull;
        var multi = t.CreateObject("MultiVideo").AddComponent<FakeMultiVideo>();
        multi.inFullScreen = multiFull;
        var overlay = t.CreateObject("VideoControls").AddComponent<FakeControls>();
        overlay.showingControls = showing;
        // Only the overlay is handed to the listener; the players are not, so it has to find them
        // in the world itself.
        listener.videoControl_UI = overlay;

        for (int i = 0; i < taps; i++)
        {
            t.Tap(ScreenOf(obj));
            t.Step();
        }

        t.StepSeconds(0.3f);

        Assert.Equal(reveals, overlay.reveals);
        Assert.Equal(standardExits, standard.exits);
        Assert.Equal(multiExits, multi.exits);
        Assert.Equal(single, flags.hasBeenTapped);
        Assert.Equal(dbl, flags.hasBeenDoubleTapped);
        // The standard player takes precedence, and the listener must not hold on to the other one
        // as well.
        if (standardFull && multiFull)
        {
            Assert.Same(standard, listener.fullscreenedVid);
            Assert.Null(listener.fullscreenedMultiVid);
        }
    }

    [Fact]
    public void A_failing_full_screen_exit_does_not_leave_the_listener_deaf()
    {
        var (obj, flags) = Tappable("Cube", new Vector3(0f, 0f, 10f));
        var video = t.CreateObject("Video").AddComponent<FakeVideo>();
        video.inFullScreen = true;
        video.throwOnExit = true;

        // Two quick taps request the exit, which throws. The exception must not escape the frame,
        // or this test would fail at the step itself.
        t.Tap(ScreenOf(obj));
        t.Step();
        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);
        Assert.Equal(1, video.exits);

        video.inFullScreen = false;
        // The pause sets the next tap apart from the earlier pair, so it counts as a fresh single
        // tap and shows that the listener still works after the exception.
        t.StepSeconds(0.5f);
        t.Tap(ScreenOf(obj));
        t.StepSeconds(0.3f);
        Assert.True(flags.hasBeenTapped);
    }

    private sealed class ClickCounter : Component
    {
        public int clicks;

        public void Count() => clicks++;
    }

    private sealed class FakeVideo : Component, IVideoPlayer
    {
        public bool inFullScreen;
        public bool throwOnExit;
        public int exits;

        public bool InFullScreen => inFullScreen;

        public void ExitFullScreenMode()
        {
            // Counted before the throw, so a failing exit still shows that it was called.
            exits++;
            if (throwOnExit)
            {
                throw new InvalidOperationException("exit failed");
            }
        }
    }

    private sealed class FakeMultiVideo : Component, IMultiVideoPlayer
    {
        public bool inFullScreen;
        public int exits;

        public bool InFullScreen => inFullScreen;

        public void ExitFullScreenMode() => exits++;
    }

    private sealed class FakeControls : Component, IVideoControlOverlay
    {
        public bool showingControls;
        public int reveals;

        public bool ShowingControls => showingControls;

        public void VideoControlReveal() => reveals++;
    }
}
