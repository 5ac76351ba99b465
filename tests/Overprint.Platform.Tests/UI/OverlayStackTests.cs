/*
 * Checks where overlay widgets end up on screen and which one a touch finds. Its helpers build
 * canvases scaled 2 to 1 and put centred buttons on them; the tests then compare two views of the
 * same world: the list from OverlayStack.Visible, which runs from back to front, and the answer of
 * Widgets.HitTest for a pixel. Points are in screen pixels with y down, while sizes, offsets and
 * turns are given in canvas units with y up, so expected numbers are doubled and the sign of y and
 * of angles flips.
 */
using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.UI;

public class OverlayStackTests
{
    /// <summary>
    /// 1600/800 and 1200/600 both give 2, so the scale is 2 whichever way the scaler weighs width
    /// against height.
    /// </summary>
    private static (TestWorld Tw, SceneObject Canvas) CanvasWorld(int sortingOrder = 0)
    {
        var tw = new TestWorld();
        tw.World.Screen.Width = 1600;
        tw.World.Screen.Height = 1200;
        return (tw, AddCanvas(tw, sortingOrder));
    }

    /// <summary>
    /// Without a parent the canvas is a root; with one it is nested, which changes what its sorting
    /// order means.
    /// </summary>
    private static SceneObject AddCanvas(TestWorld tw, int sortingOrder, SceneObject? parent = null)
    {
        SceneObject canvas = tw.CreateObject("Canvas" + sortingOrder, parent);
        canvas.AddComponent<Canvas>().sortingOrder = sortingOrder;
        canvas.AddComponent<CanvasScaler>().referenceResolution = new Vector2(800, 600);
        return canvas;
    }

    // Canvas units at scale 2: a centred 200x20 bar is 400x40 pixels, (600, 580) to (1000, 620).
    private static SceneObject Widget(TestWorld tw, string name, SceneObject parent, Vector2 size, Vector2? pivot = null, Vector2? anchor = null, Vector2 pos = default)
    {
        SceneObject o = tw.CreateObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        // Both anchors are the same point, so nothing stretches with the parent and sizeDelta is
        // the whole size.
        r.anchorMin = r.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        o.AddComponent<Button>();
        return o;
    }

    [Theory]
    // Turned a quarter about its centre the bar stands upright: (780, 400) to (820, 800).
    [InlineData(0.5f, 0.5f, 90f, 900f, 600f, false)]
    [InlineData(0.5f, 0.5f, 90f, 800f, 450f, true)]
    [InlineData(0.5f, 0.5f, 0f, 900f, 600f, true)]
    // With its pivot on its top edge it hangs below the centre, (600, 600) to (1000, 640); turned half about that edge it lies above it.
    [InlineData(0.5f, 1f, 0f, 800f, 620f, true)]
    [InlineData(0.5f, 1f, 180f, 800f, 580f, true)]
    [InlineData(0.5f, 1f, 180f, 800f, 620f, false)]
    public void A_turned_widget_is_hit_where_it_is_drawn(float pivotX, float pivotY, float degrees, float x, float y, bool hit)
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        SceneObject bar = Widget(tw, "Bar", canvas, new Vector2(200, 20), new Vector2(pivotX, pivotY));
        // A positive angle turns counter-clockwise about the pivot. With the pivot on the top
        // edge, half a turn moves the bar from y 600..640 to 560..600.
        bar.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, degrees));
        Assert.Equal(hit ? bar : null, tw.World.Widgets.HitTest(new Vector2(x, y)));
    }

    [Fact]
    public void Children_turn_with_their_parent_about_its_pivot()
    {
        (TestWorld tw, SceneObject canvas) = CanvasWorld();
        // No pivot is given, so the bar turns about its middle, pixel (800, 600).
        SceneObject bar = Widget(tw, "Bar", canvas, new Vector2(200, 20));
        // A knob at the bar's right end: unturned centre (980, 600).
        SceneObject knob = Widget(tw, "Knob", bar, new Vector2(20, 20), anchor: new Vector2(1, 0.5f), pos: new Vector2(-10, 0));
        bar.Transform.LocalRotation = Transform.FromEuler(new Vector3(0, 0, 90));

        // Counter-clockwise in the canvas, y up: the right end swings to the top of the screen.
        PlacedWidget placed = OverlayStack.Visible(tw.World).Single(p => p.Widget == knob);
        // The knob starts 180 pixels right of the bar's pivot; a quarter turn makes that 180
        // pixels up: 600 - 180 = 420.
        Assert.Equal(800f, placed.Center.X, 3);
        Assert.Equal(420f, placed.Center.Y, 3);
        // The angle is given for a screen with y down, so the 90 set above comes back as -90.
        Assert.Equal(-90f, placed.AngleDegrees, 3);
        // The upright bar covers this point as well; the child is drawn over its parent and takes
        // the touch.
        Assert.Equal(knob, tw.World.Widgets.HitTest(new Vector2(800, 425)));
        Assert.Null(tw.World.Widgets.HitTest(new Vector2(980, 600)));
    }

    [Fact]
    public void Touches_find_the_topmost_of_what_is_drawn_and_nothing_hidden()
    {
        var tw = new TestWorld();
        tw.World.Screen.Width = 1600;
        tw.World.Screen.Height = 1200;
        // Created before the lower canvas, so creation order alone would give the wrong result
        // below.
        SceneObject high = AddCanvas(tw, 5);
        SceneObject low = AddCanvas(tw, 1);
        SceneObject top = Widget(tw, "Top", high, new Vector2(100, 100));
        SceneObject bottom = Widget(tw, "Bottom", low, new Vector2(300, 300));
        SceneObject nested = AddCanvas(tw, 9, low);
        // 120 units are 240 pixels, so this widget centres on (1040, 600). Bottom reaches from 500
        // to 1100 and lies beneath it there, but Top ends at 900.
        SceneObject inNested = Widget(tw, "InNested", nested, new Vector2(50, 50), pos: new Vector2(120, 0));

        // Back to front. The nested canvas has order 9 yet comes before Top on the order 5 canvas:
        // it sorts inside its root, whose order is 1.
        Assert.Equal(new[] { bottom, inNested, top }, OverlayStack.Visible(tw.World).Select(p => p.Widget));
        var centre = new Vector2(800, 600);
        var nestedPoint = new Vector2(1040, 600);
        Assert.Equal(top, tw.World.Widgets.HitTest(centre));
        Assert.Equal(inNested, tw.World.Widgets.HitTest(nestedPoint));

        // Disabling a canvas takes its widgets out of both drawing and touch, so each point now
        // falls through to Bottom.
        nested.GetComponent<Canvas>()!.Enabled = false;
        high.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal(new[] { bottom }, OverlayStack.Visible(tw.World).Select(p => p.Widget));
        Assert.Equal(bottom, tw.World.Widgets.HitTest(centre));
        Assert.Equal(bottom, tw.World.Widgets.HitTest(nestedPoint));

        bottom.SetActive(false);
        Assert.Empty(OverlayStack.Visible(tw.World));
        Assert.Null(tw.World.Widgets.HitTest(centre));
    }
}
