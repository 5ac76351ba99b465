/*
 * Drives a vertical scroll view, its bar, its mask and a toggle through a test world, then reads
 * back positions, bar values and hit results. xunit builds the class anew for each test, so the
 * canvas, panel, content and bar made in the constructor are never shared between tests. Pointer
 * input and scroll changes are followed by a Step before the layout is read.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    private readonly TestWorld t = new();
    private readonly ScrollView view;
    private readonly LayoutRect content;
    private readonly ScrollBar bar;
    private readonly SceneObject inside;

    // A 400x200 panel in the middle of an 800x600 screen (scale 1) with 600 units of content and a bar beside it.
    public ScrollViewTests()
    {
        t.World.Screen.Width = 800;
        t.World.Screen.Height = 600;
        SceneObject canvas = t.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject panel = t.CreateObject("Panel", canvas);
        Layout(panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 200));
        panel.AddComponent<RectMask>();
        view = panel.AddComponent<ScrollView>();
        SceneObject content = t.CreateObject("Content", panel);
        this.content = Layout(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 600), pivot: new Vector2(0.5f, 1));
        inside = t.CreateObject("Row", content);
        // The row spans 500 to 550 units below the content's top. Unscrolled, that is screen y 700
        // to 750, while the panel covers 200 to 400.
        Layout(inside, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 50), pivot: new Vector2(0.5f, 1)).anchoredPosition = new Vector2(0, -500);
        inside.AddComponent<Button>();
        SceneObject bar = t.CreateObject("Bar", canvas);
        Layout(bar, new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 200)).anchoredPosition = new Vector2(220, 0);
        this.bar = bar.AddComponent<ScrollBar>();
        this.bar.direction = ScrollBarDirection.BottomToTop;
        SceneObject handle = t.CreateObject("Handle", bar);
        this.bar.handleRect = Layout(handle, Vector2.Zero, Vector2.One, Vector2.Zero);
        view.content = this.content;
        view.verticalScrollbar = this.bar;
        // The bar's value and size are never assigned here; this step must run before a test can
        // read them.
        t.Step();
    }

    private static LayoutRect Layout(SceneObject o, Vector2 min, Vector2 max, Vector2 size, Vector2? pivot = null)
    {
        var r = o.AddComponent<LayoutRect>();
        (r.anchorMin, r.anchorMax, r.sizeDelta, r.pivot) = (min, max, size, pivot ?? new Vector2(0.5f));
        return r;
    }

    [Fact]
    public void Dragging_the_wheel_and_the_bar_all_move_the_content_within_its_ends_and_keep_the_bar_in_step()
    {
        // The extent is the hidden part of the content, 600 - 200 = 400. On a bottom-to-top bar, 1
        // stands for the top of the content.
        Assert.Equal((1f, 400f), (bar.value, view.Extent));
        Assert.Equal(1f / 3f, bar.size, 3);

        // The pointer moves 100 pixels up and the content follows one to one, so the bar drops to
        // 1 - 100/400 = 0.75.
        t.Input.Press(new Vector2(400, 350));
        t.Step();
        t.Input.MoveTo(new Vector2(400, 250));
        t.Step();
        t.Input.Release();
        t.Step();
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        Assert.Equal(0.75f, bar.value, 3);

        // A negative wheel scrolls towards the end, where the position stops at the extent of 400.
        t.Input.Wheel(-10, new Vector2(400, 300));
        t.Step();
        Assert.Equal((400f, 0f), (content.anchoredPosition.Y, bar.value));

        // This point is outside the panel, so the wheel must not count and the bar alone decides:
        // (1 - 0.5) * 400 = 200.
        t.Input.Wheel(-1, new Vector2(50, 50));
        bar.value = 0.5f;
        t.Step();
        Assert.Equal(200f, content.anchoredPosition.Y, 3);
        // The handle is a third of the bar, half-way along its free length.
        Assert.Equal(1f / 3f, bar.handleRect!.anchorMin.Y, 4);
        Assert.Equal(2f / 3f, bar.handleRect.anchorMax.Y, 4);
    }

    [Fact]
    public void Content_outside_the_mask_can_be_neither_seen_nor_pressed()
    {
        // The row lies 500 units down: below the panel until it is scrolled into view.
        Assert.Null(Hit(inside));
        // Zero is the bottom end: the content rises by 400, which puts the row at screen y 300 to
        // 350, inside the panel.
        view.NormalizedPosition = 0f;
        t.Step();
        Assert.NotNull(Hit(inside));
    }

    [Fact]
    public void A_toggle_shows_its_graphic_exactly_while_on()
    {
        SceneObject check = t.CreateObject("Check");
        var toggle = t.CreateObject("Toggle").AddComponent<Toggle>();
        toggle.graphic = check;
        t.Step();
        Assert.False(check.ActiveSelf);
        // No step follows this or the silent setter below, so both must switch the graphic at
        // once.
        toggle.IsOn = true;
        Assert.True(check.ActiveSelf);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);
    }

    private PlacedWidget? Hit(SceneObject o)
    {
        // Single throws unless the row is listed exactly once, so a clipped row must still be
        // listed and a null result can come only from TopmostAt.
        PlacedWidget placed = OverlayStack.Visible(t.World).Single(p => p.Widget == o);
        return OverlayStack.TopmostAt(t.World, placed.Center, w => w == o);
    }
}
