using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// A widget's rectangle relative to its parent's (or the canvas's), in canvas units with y up from the bottom
/// left: anchors are fractions of the parent, the pivot a fraction of this rectangle, and
/// <see cref="anchoredPosition"/> moves the pivot from the anchor point. <see cref="ScreenRect(World)"/> gives pixels with
/// the origin at the top left, as touches use.
/// </summary>
public sealed class LayoutRect : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that sits at the anchored position, as a fraction of its size.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition;

    /// <summary>Size added to the span between the anchors, in canvas units.</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The canvas this widget belongs to (nearest one above, or on this object), or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, y up, relative to the canvas's lower-left corner.</summary>
    public Rect CanvasRect()
    {
        Rect parent = ParentRect();
        Vector2 a0 = parent.Min + (anchorMin * parent.Size);
        Vector2 a1 = parent.Min + (anchorMax * parent.Size);
        Vector2 size = a1 - a0 + sizeDelta;
        Vector2 pivotPoint = a0 + ((a1 - a0) * pivot) + anchoredPosition;
        Vector2 min = pivotPoint - (size * pivot);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle on the screen in pixels, origin top left.</summary>
    public Rect ScreenRect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        float scale = Canvas?.ScaleFactor ?? 1f;
        Rect r = CanvasRect();
        return new Rect(r.X * scale, world.Screen.Height - ((r.Y + r.Height) * scale), r.Width * scale, r.Height * scale);
    }

    /// <summary>The rectangle on this world's screen in pixels, origin top left.</summary>
    public Rect ScreenRect() => ScreenRect(World);

    /// <summary>Whether <paramref name="screenPoint"/> (pixels, top-left origin) lies inside.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect(World).Contains(screenPoint);

    private Rect ParentRect()
    {
        if (SceneObject.GetComponent<Canvas>() is { } own)
        {
            return own.CanvasRect;
        }
        SceneObject? p = SceneObject.Parent;
        if (p?.GetComponent<LayoutRect>() is { } parentRect)
        {
            return parentRect.CanvasRect();
        }
        if (p is not null && p.GetComponentInParent<Canvas>() is { } canvas)
        {
            return canvas.CanvasRect;
        }
        return new Rect(0f, 0f, World.Screen.Width, World.Screen.Height);
    }
}
