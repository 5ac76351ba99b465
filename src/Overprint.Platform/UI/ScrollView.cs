using System.Numerics;

namespace Overprint.Platform.UI;

/// <summary>
/// A panel whose <see cref="content"/> (anchored to its top) scrolls up and down: by dragging on it, by the scroll
/// wheel over it, and with <see cref="verticalScrollbar"/> (value 1 is the top, 0 the bottom). Put a
/// <see cref="RectMask"/> on it to clip the content to the panel.
/// </summary>
public sealed class ScrollView : Selectable
{
    /// <summary>The scrolled rectangle; its height is its <see cref="LayoutRect.sizeDelta"/>.y.</summary>
    public LayoutRect? content;

    /// <summary>The bar that shows and sets the position, or null.</summary>
    public ScrollBar? verticalScrollbar;

    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float wheelStep = 80f;

    /// <summary>Whether the content's height follows the text it carries (laid out at the content's width).</summary>
    public bool fitContentToText;

    private float barValueSeen = float.NaN;

    /// <summary>How far the content can move, in canvas units (0 when it fits).</summary>
    public float Extent => content is null ? 0f : MathF.Max(0f, content.sizeDelta.Y - ViewHeight);

    /// <summary>The position: 1 at the top, 0 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => Extent <= 0f || content is null ? 1f : 1f - Math.Clamp(content.anchoredPosition.Y / Extent, 0f, 1f);
        set
        {
            if (content is not null)
            {
                content.anchoredPosition = content.anchoredPosition with { Y = (1f - Math.Clamp(value, 0f, 1f)) * Extent };
            }
        }
    }

    private float ViewHeight => SceneObject.GetComponent<LayoutRect>()?.CanvasRect().Height ?? 0f;

    /// <summary>Moves the content by <paramref name="canvasUnits"/> (positive shows what lies further down).</summary>
    public void ScrollBy(float canvasUnits)
    {
        if (content is not null)
        {
            content.anchoredPosition = content.anchoredPosition with { Y = Math.Clamp(content.anchoredPosition.Y + canvasUnits, 0f, Extent) };
        }
    }

    /// <inheritdoc />
    protected internal override void OnUpdate()
    {
        if (content is null)
        {
            return;
        }
        if (fitContentToText && content.SceneObject.GetComponentInChildren<Text>() is { } text)
        {
            content.sizeDelta = content.sizeDelta with { Y = TextHeight(text, content.CanvasRect().Width) };
        }
        ScrollBar? bar = verticalScrollbar is { IsAlive: true } b ? b : null;
        if (bar is not null && bar.value != barValueSeen && !float.IsNaN(barValueSeen))
        {
            NormalizedPosition = bar.value;
        }
        if (World.Input.Wheel != 0f && interactable && OverlayStack.TopmostAt(World, World.Input.WheelPosition, o => o.GetComponent<ScrollView>() is not null)?.Widget == SceneObject)
        {
            ScrollBy(-World.Input.Wheel * wheelStep);
        }
        ScrollBy(0f);
        if (bar is not null)
        {
            bar.size = content.sizeDelta.Y <= 0f ? 1f : Math.Clamp(ViewHeight / content.sizeDelta.Y, 0.1f, 1f);
            bar.Value = NormalizedPosition;
            barValueSeen = bar.value;
        }
    }

    /// <inheritdoc />
    protected internal override void OnDrag(Vector2 screenPoint, Vector2 delta)
    {
        if (interactable && SceneObject.GetComponent<LayoutRect>()?.Canvas is { } canvas)
        {
            // Screen y grows downwards: a finger moving up shows what lies further down.
            ScrollBy(-delta.Y / canvas.ScaleFactor);
        }
    }

    // The overlay's fonts live in the window, so the height is estimated from an average glyph width; a little
    // room is left under the last line so that nothing is cut off.
    private static float TextHeight(Text text, float width)
    {
        float size = text.fontSize;
        float perLine = MathF.Max(1f, MathF.Floor(width / (size * (text.bold ? 0.6f : 0.55f))));
        int lines = 0;
        foreach (string paragraph in text.text.Split('\n'))
        {
            lines += Math.Max(1, (int)MathF.Ceiling(paragraph.Length / perLine));
        }
        return (lines * size * 1.2f) + size;
    }
}
