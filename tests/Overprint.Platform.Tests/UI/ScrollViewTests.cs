/*
 * Exercises scrolling, masking and a toggle's graphic in a small world that the constructor builds
 * anew for each test, as xUnit makes a fresh instance every time. The scroll view, its content and
 * its scroll bar are wired together and stepped once, after which the tests drive them through
 * simulated input or by setting values and step again to let the parts agree. The content's y
 * offset runs from 0 at the top to 400 at the bottom, while the bar's value runs the other way,
 * from 1 to 0.
 */
using System.Numerics;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Xunit;

namespace Overprint.Platform.Tests.UI;

public sealed class ScrollViewTests
{
    private readonly TestWorld _t = new();
    private readonly ScrollView _view;
    private readonly LayoutRect _content;
    private readonly ScrollBar _bar;
    private readonly SceneObject _inside;

    // A 400x200 panel in the middle of an 800x600 screen (scale 1) with 600 units of content and a bar beside it.
    public ScrollViewTests()
    {
        _t.World.Screen.Width = 800;
        _t.World.Screen.Height = 600;
        SceneObject canvas = _t.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject panel = _t.CreateObject("Panel", canvas);
        // Centred on the 800x600 screen, the panel covers (200, 200) to (600, 400).
        Layout(panel, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 200));
        panel.AddComponent<RectMask>();
        _view = panel.AddComponent<ScrollView>();
        SceneObject content = _t.CreateObject("Content", panel);
        // Anchored along the panel's top edge, the content takes its width from the panel and
        // hangs 600 down. A larger anchoredPosition.Y therefore moves it up and shows lower parts.
        _content = Layout(content, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 600), pivot: new Vector2(0.5f, 1));
        _inside = _t.CreateObject("Row", content);
        Layout(_inside, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 50), pivot: new Vector2(0.5f, 1)).anchoredPosition = new Vector2(0, -500);
        _inside.AddComponent<Button>();
        SceneObject bar = _t.CreateObject("Bar", canvas);
        Layout(bar, new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 200)).anchoredPosition = new Vector2(220, 0);
        _bar = bar.AddComponent<ScrollBar>();
        // With this direction value 1 puts the handle at the top, matching content that rests at
        // its top.
        _bar.direction = ScrollBarDirection.BottomToTop;
        SceneObject handle = _t.CreateObject("Handle", bar);
        // The zero size leaves the handle's extent to its anchors, which the bar rewrites from its
        // value and size.
        _bar.handleRect = Layout(handle, Vector2.Zero, Vector2.One, Vector2.Zero);
        _view.content = _content;
        _view.verticalScrollbar = _bar;
        // The first test reads the bar before any further step, so this one has to bring it to its
        // starting value and size.
        _t.Step();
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
        // The extent is the content that does not fit: 600 - 200 = 400. The bar's size is the part
        // that does, 200/600.
        Assert.Equal((1f, 400f), (_bar.value, _view.Extent));
        Assert.Equal(1f / 3f, _bar.size, 3);

        // Press, move and release get a frame each, so the view sees a drag with a start and an
        // end. The pointer goes up 100 pixels: offset 100, value 1 - 100/400 = 0.75.
        _t.Input.Press(new Vector2(400, 350));
        _t.Step();
        _t.Input.MoveTo(new Vector2(400, 250));
        _t.Step();
        _t.Input.Release();
        _t.Step();
        Assert.Equal(100f, _content.anchoredPosition.Y, 3);
        Assert.Equal(0.75f, _bar.value, 3);

        // Ten notches down would run past the end; the offset stops at 400.
        _t.Input.Wheel(-10, new Vector2(400, 300));
        _t.Step();
        Assert.Equal((400f, 0f), (_content.anchoredPosition.Y, _bar.value));

        // The pointer is outside the panel, so this notch must add nothing to the 200 that the
        // bar's value asks for.
        _t.Input.Wheel(-1, new Vector2(50, 50));
        _bar.value = 0.5f;
        _t.Step();
        Assert.Equal(200f, _content.anchoredPosition.Y, 3);
        // The handle is a third of the bar, half-way along its free length.
        Assert.Equal(1f / 3f, _bar.handleRect!.anchorMin.Y, 4);
        Assert.Equal(2f / 3f, _bar.handleRect.anchorMax.Y, 4);
    }

    [Fact]
    public void Content_outside_the_mask_can_be_neither_seen_nor_pressed()
    {
        // The row lies 500 units down: below the panel until it is scrolled into view.
        Assert.Null(Hit(_inside));
        // Position 0 is the bottom, offset 400. The row at 500 to 550 then lies 100 to 150 below
        // the panel's top edge.
        _view.NormalizedPosition = 0f;
        _t.Step();
        Assert.NotNull(Hit(_inside));
    }

    [Fact]
    public void A_toggle_shows_its_graphic_exactly_while_on()
    {
        SceneObject check = _t.CreateObject("Check");
        var toggle = _t.CreateObject("Toggle").AddComponent<Toggle>();
        toggle.graphic = check;
        _t.Step();
        Assert.False(check.ActiveSelf);
        toggle.IsOn = true;
        // No step in between: once the toggle has started, a change of state reaches the graphic
        // at once, with or without notification.
        Assert.True(check.ActiveSelf);
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.ActiveSelf);
    }

    /// <summary>
    /// Asks at the widget's own centre and lets no other widget answer, so null means the mask cut
    /// it off. Visible still lists a masked widget; otherwise Single would throw.
    /// </summary>
    private PlacedWidget? Hit(SceneObject o)
    {
        PlacedWidget placed = OverlayStack.Visible(_t.World).Single(p => p.Widget == o);
        return OverlayStack.TopmostAt(_t.World, placed.Center, w => w == o);
    }
}
