using System.Numerics;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>
/// Decides which overlay widgets are visible and in what order they lie, for drawing and for touches alike: the
/// enabled top-level canvases on active objects by <see cref="Canvas.sortingOrder"/> (ties in creation order), and
/// inside each every active object with a <see cref="LayoutRect"/>, parents before children. A disabled canvas,
/// nested or not, hides everything below it. Nested canvases lie in their parent's hierarchy order.
/// </summary>
public static class OverlayStack
{
    /// <summary>The visible widgets, bottom first.</summary>
    public static IReadOnlyList<PlacedWidget> Visible(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var result = new List<PlacedWidget>();
        IEnumerable<Canvas> roots = world.FindObjectsOfType<Canvas>()
            .Where(c => c.Enabled && c.SceneObject.Parent?.GetComponentInParent<Canvas>() is null)
            .OrderBy(c => c.sortingOrder);
        foreach (Canvas root in roots)
        {
            Walk(world, root.SceneObject, Matrix3x2.Identity, null, result);
        }
        return result;
    }

    /// <summary>The topmost visible widget that passes <paramref name="filter"/> and lies under <paramref name="screenPoint"/>.</summary>
    public static PlacedWidget? TopmostAt(World world, Vector2 screenPoint, Func<SceneObject, bool> filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        IReadOnlyList<PlacedWidget> visible = Visible(world);
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            if (filter(visible[i].Widget) && visible[i].Contains(screenPoint))
            {
                return visible[i];
            }
        }
        return null;
    }

    private static void Walk(World world, SceneObject obj, Matrix3x2 parentToScreen, Rect? clip, List<PlacedWidget> result)
    {
        if (!obj.ActiveInHierarchy || obj.GetComponent<Canvas>() is { Enabled: false })
        {
            return;
        }
        Matrix3x2 toScreen = parentToScreen;
        if (obj.GetComponent<LayoutRect>() is { } layout && layout.Canvas is { } canvas)
        {
            Rect rect = layout.ScreenRect(world);
            toScreen = Turn(obj.Transform.LocalRotation, rect, layout.pivot) * parentToScreen;
            result.Add(new PlacedWidget(obj, layout, canvas, rect, toScreen, clip));
            // Masks clip in screen space; a turned mask clips to its unturned rectangle.
            if (obj.GetComponent<RectMask>() is { Enabled: true })
            {
                clip = clip is { } outer ? Intersect(outer, rect) : rect;
            }
        }
        foreach (SceneObject child in obj.Children)
        {
            Walk(world, child, toScreen, clip, result);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        Vector2 min = Vector2.Max(a.Min, b.Min);
        Vector2 max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    // Only the twist about the screen normal counts; the pivot stays put. Canvas y runs up, screen y down, so a
    // counter-clockwise twist in the canvas is a negative angle on the screen.
    private static Matrix3x2 Turn(Quaternion rotation, Rect rect, Vector2 pivot)
    {
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        if (MathF.Abs(right.X) + MathF.Abs(right.Y) < 1e-6f)
        {
            return Matrix3x2.Identity;
        }
        float canvasAngle = MathF.Atan2(right.Y, right.X);
        if (canvasAngle == 0f)
        {
            return Matrix3x2.Identity;
        }
        var pivotPoint = new Vector2(rect.X + (rect.Width * pivot.X), rect.Y + (rect.Height * (1f - pivot.Y)));
        return Matrix3x2.CreateRotation(-canvasAngle, pivotPoint);
    }
}
