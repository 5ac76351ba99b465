/*
 * Checks canvas scaling, rectangle layout and the dispatch of taps to buttons and toggles. Most
 * tests start from CanvasWorld, place objects with Rect in canvas units whose y grows upwards, and
 * then compare or tap in screen pixels whose y grows downwards. Control bindings call methods on a
 * Target component, whose list of calls shows which handlers ran, in what order and with which
 * argument.
 */
using System.Numerics;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Each method writes its name and argument as text, so one list comparison checks the order,
    /// the argument conversion and the absence of extra calls.
    /// </summary>
    public sealed class Target : Component
    {
        public List<string> calls = [];

        public void Ping() => calls.Add("Ping");

        public void Take(int n) => calls.Add($"int {n}");

        public void Say(string s) => calls.Add($"say {s}");

        public void Flag(bool b) => calls.Add($"bool {b}");

        public void Obj(SceneObject o) => calls.Add($"obj {o.Name}");
    }

    /// <summary>
    /// Against 800x600, a 1600x600 screen has ratios 2 and 1. An even blend of their logarithms
    /// gives 2^0.5 * 1^0.5 = 1.4142, where a linear blend would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 1200, 1f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421356f)]
    public void Scaler_blends_width_and_height_logarithmically(int w, int h, float match, float expected)
    {
        var tw = new TestWorld();
        tw.World.Screen.Width = w;
        tw.World.Screen.Height = h;
        var scaler = tw.CreateObject("Canvas").AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFactor(tw.World.Screen), 4);
    }

    /// <summary>
    /// Both ratios are 2 (1600/800 and 1200/600), so one canvas unit is two pixels whatever the
    /// scaler's match value is. Pixel figures in the tests below rest on this.
    /// </summary>
    private static (TestWorld Tw, SceneObject Canvas) CanvasWorld()
    {
        var tw = new TestWorld();
        tw.World.Screen.Width = 1600;
        tw.World.Screen.Height = 1200;
        SceneObject canvas = tw.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(800, 600);
        return (tw, canvas);
    }

    private static LayoutRect Rect(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var r = o.AddComponent<LayoutRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    // A corner card shares the bottom with cards that come and go: it keeps its corner while none of them covers it
    // and rises above each that shows where it would lie, also when rising brings it over the next one.
    [Theory]
    [InlineData(false, false, 10f)]
    [InlineData(true, false, 134f)]
    [InlineData(false, true, 10f)]
    [InlineData(true, true, 254f)]
    public void A_rect_rises_above_the_showing_widgets_it_must_clear(bool lowShown, bool highShown, float bottom)
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        // Low covers x 200 to 600 and y 20 to 120 in canvas units; high covers the same x and y
        // 140 to 240. The card at x 10 to 310 overlaps both sideways, so only their heights
        // decide.
        SceneObject low = tw.CreateObject("Low", canvas);
        Rect(low, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(400, 100), new Vector2(0.5f, 0));
        SceneObject high = tw.CreateObject("High", canvas);
        Rect(high, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(400, 100), new Vector2(0.5f, 0));
        SceneObject corner = tw.CreateObject("Corner", canvas);
        LayoutRect card = Rect(corner, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(300, 100), Vector2.Zero);
        // High comes before low on purpose of the last case: the card first rises over low to 120
        // + 14 = 134, and only there does it meet high, which sends it to 240 + 14 = 254. One pass
        // in list order would miss that. The null entry must be skipped.
        card.clearOf = [high.GetComponent<LayoutRect>(), low.GetComponent<LayoutRect>(), null];
        // Clearing each other must not ask each other for their place without end.
        high.GetComponent<LayoutRect>()!.clearOf = [card];
        low.SetActive(lowShown);
        // With high alone showing, the card's own place ends at y 110, below high's 140, so it
        // stays at 10.
        high.SetActive(highShown);

        Assert.Equal(new Rect(10, bottom, 300, 100), card.CanvasRect());
        // Doubles the units and flips y: for bottom 10 the card's top edge is at 110 units, which
        // is 1200 - 220 = 980 pixels from the top.
        Assert.Equal(new Rect(20, 1200 - ((bottom + 100) * 2), 600, 200), card.ScreenRect(tw.World));
    }

    [Fact]
    public void Layout_rect_maps_anchors_pivot_and_nesting_to_top_left_pixels()
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        SceneObject panel = tw.CreateObject("Panel", canvas);
        // Top-right corner, 200x100 canvas units, pivot at its own top right.
        Rect(panel, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(200, 100), Vector2.One);
        // The panel's top right is at (790, 590) units, so its left edge is 590 * 2 = 1180 and its
        // top is 1200 - 590 * 2 = 20.
        Assert.Equal(new Rect(1180, 20, 400, 200), panel.GetComponent<LayoutRect>()!.ScreenRect(tw.World));

        SceneObject fill = tw.CreateObject("Fill", panel);
        // With stretched anchors the size is relative to the parent: -20 leaves 180x80 units,
        // centred, which is an inset of 20 pixels on each side.
        Rect(fill, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -20));
        Assert.Equal(new Rect(1200, 40, 360, 160), fill.GetComponent<LayoutRect>()!.ScreenRect(tw.World));
    }

    [Fact]
    public void Release_over_the_pressed_button_invokes_bindings_with_their_arguments()
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        SceneObject holder = tw.CreateObject("Holder");
        var target = holder.AddComponent<Target>();
        SceneObject b = tw.CreateObject("Button", canvas);
        Rect(b, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        var button = b.AddComponent<Button>();
        button.onClick =
        [
            new ControlBinding { target = target, method = "Ping" },
            new ControlBinding { target = target, method = "Take", argument = 3f },
            new ControlBinding { target = target, method = "Say", argument = "hi" },
            new ControlBinding { target = target, method = "Obj", argument = holder },
            new ControlBinding { target = target, method = "Missing" },
        ];

        // The button's centre in pixels. The bindings run in list order, the float 3 reaches Take
        // as an int, and the missing method costs a warning but does not throw.
        tw.Tap(new Vector2(800, 600));
        Assert.Equal(new[] { "Ping", "int 3", "say hi", "obj Holder" }, target.calls);
        Assert.Contains(tw.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("has no public method 'Missing'"));

        // Began on the button but released outside: no click.
        target.calls.Clear();
        tw.Input.Press(new Vector2(800, 600));
        tw.Step();
        tw.Input.MoveTo(new Vector2(10, 10));
        tw.Input.Release();
        tw.Step(2);
        Assert.Empty(target.calls);

        // Repeats the tap that worked above, so only the flag can account for the empty list.
        button.interactable = false;
        tw.Tap(new Vector2(800, 600));
        Assert.Empty(target.calls);
    }

    [Fact]
    public void Topmost_catcher_wins_and_a_covering_image_blocks_the_button()
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        var target = tw.CreateObject("T").AddComponent<Target>();
        // In pixels, under spans x 700 to 900, over 800 to 900 and the veil 700 to 740. All are
        // centred on y 600, and later siblings lie on top.
        SceneObject under = tw.CreateObject("Under", canvas);
        Rect(under, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        under.AddComponent<Button>().onClick = [new ControlBinding { target = target, method = "Say", argument = "under" }];
        SceneObject over = tw.CreateObject("Over", canvas);
        Rect(over, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(25, 0), new Vector2(50, 100));
        over.AddComponent<Button>().onClick = [new ControlBinding { target = target, method = "Say", argument = "over" }];
        SceneObject veil = tw.CreateObject("Veil", canvas);
        Rect(veil, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-40, 0), new Vector2(20, 20));
        Image img = veil.AddComponent<Image>();

        // Four taps give three calls: 850 hits over, 760 hits bare under, and 720 is swallowed by
        // the veil, which has no handler. Once the veil stops catching, the same point reaches
        // under.
        tw.Tap(new Vector2(850, 600));
        tw.Tap(new Vector2(760, 600));
        tw.Tap(new Vector2(720, 600));
        img.raycastTarget = false;
        tw.Tap(new Vector2(720, 600));
        Assert.Equal(new[] { "say over", "say under", "say under" }, target.calls);
    }

    [Fact]
    public void Toggle_passes_its_new_state_to_bindings_without_an_argument()
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        var target = tw.CreateObject("T").AddComponent<Target>();
        SceneObject t = tw.CreateObject("Toggle", canvas);
        // Anchors at both corners with no size offset fill the whole canvas, so a tap at (5, 5)
        // lands on the toggle.
        Rect(t, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var toggle = t.AddComponent<Toggle>();
        // With no argument set, the binding receives the toggle's state after the change: True on
        // the first tap, False on the second. The silent setter then adds no call.
        toggle.onValueChanged = [new ControlBinding { target = target, method = "Flag" }];
        tw.Tap(new Vector2(5, 5));
        tw.Tap(new Vector2(5, 5));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "bool True", "bool False" }, target.calls);
    }
}
