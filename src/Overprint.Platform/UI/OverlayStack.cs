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
    [ThreadStatic]
    private static List<Canvas>? scratch;

    /// <summary>The visible widgets, bottom first.</summary>
    public static IReadOnlyList<PlacedWidget> Visible(World world)
    {
        var result = new List<PlacedWidget>();
        Visible(world, result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible widgets, bottom first, allocating nothing in steady state.</summary>
    public static void Visible(World world, List<PlacedWidget> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        List<Canvas> roots = scratch ??= [];
        roots.Clear();
        world.CollectComponents(roots);
        roots.RemoveAll(c => !c.Enabled || c.SceneObject.Parent?.GetComponentInParent<Canvas>() is not null);
        // Stable by sorting order, so ties keep creation order.
        for (int i = 1; i < roots.Count; i++)
        {
            Canvas c = roots[i];
            int j = i - 1;
            while (j >= 0 && roots[j].sortingOrder > c.sortingOrder)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
        foreach (Canvas root in roots)
        {
            Walk(world, root.SceneObject, Matrix3x2.Identity, null, into);
        }
        roots.Clear();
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
        for (int i = 0; i < obj.ChildCount; i++)
        {
            Walk(world, obj.GetChild(i), toScreen, clip, result);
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
