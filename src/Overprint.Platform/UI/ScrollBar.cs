using System.Numerics;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.UI;

/// <summary>A bar with a handle; dragging moves <see cref="value"/> (0..1) and runs <see cref="onValueChanged"/> with it.</summary>
public sealed class ScrollBar : Selectable
{
    /// <summary>Handle position from 0 to 1.</summary>
    public float value;

    /// <summary>Handle size as a fraction of the bar (0..1).</summary>
    public float size = 0.2f;

    /// <summary>Which way the value grows.</summary>
    public ScrollBarDirection direction = ScrollBarDirection.LeftToRight;

    /// <summary>The handle, laid out along the bar from <see cref="value"/> and <see cref="size"/> each frame; or null.</summary>
    public LayoutRect? handleRect;

    /// <summary>The calls made when the value changes; bindings without an argument receive the new value.</summary>
    public ControlBinding[] onValueChanged = [];

    /// <summary>The value; setting a different one (clamped to 0..1) runs the bindings.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            foreach (ControlBinding b in onValueChanged)
            {
                b?.Invoke(World, v);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (handleRect is not { IsAlive: true } handle)
        {
            return;
        }
        float length = Math.Clamp(size, 0f, 1f);
        float start = Math.Clamp(value, 0f, 1f) * (1f - length);
        bool reversed = direction is ScrollBarDirection.RightToLeft or ScrollBarDirection.TopToBottom;
        float from = reversed ? 1f - start - length : start;
        bool vertical = direction is ScrollBarDirection.BottomToTop or ScrollBarDirection.TopToBottom;
        handle.anchorMin = vertical ? new Vector2(0f, from) : new Vector2(from, 0f);
        handle.anchorMax = vertical ? new Vector2(1f, from + length) : new Vector2(from + length, 1f);
        handle.sizeDelta = Vector2.Zero;
        handle.anchoredPosition = Vector2.Zero;
    }

    /// <inheritdoc />
    protected internal override void OnPress(Vector2 screenPoint) => MoveTo(screenPoint);

    /// <inheritdoc />
    protected internal override void OnDrag(Vector2 screenPoint, Vector2 delta) => MoveTo(screenPoint);

    private void MoveTo(Vector2 screenPoint)
    {
        if (!interactable || SceneObject.GetComponent<LayoutRect>() is not { } layout)
        {
            return;
        }
        Rect r = layout.ScreenRect(World);
        float free = 1f - Math.Clamp(size, 0f, 1f);
        float t = direction switch
        {
            ScrollBarDirection.LeftToRight => (screenPoint.X - r.X) / r.Width,
            ScrollBarDirection.RightToLeft => 1f - ((screenPoint.X - r.X) / r.Width),
            // Screen y grows downwards.
            ScrollBarDirection.BottomToTop => 1f - ((screenPoint.Y - r.Y) / r.Height),
            _ => (screenPoint.Y - r.Y) / r.Height,
        };
        Value = free <= 0f ? 0f : ((t - (size / 2f)) / free);
    }
}
