using System.Numerics;
using Overprint.Platform.Desktop.Geometry;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>How much of a desk item the phone sees: the share of its surface on screen, and its size there.</summary>
public readonly record struct ViewCoverage(float InView, float ApparentSize)
{
    /// <summary>Below this share of the screen's shorter side an item is too small to track.</summary>
    public const float MinApparentSize = 0.08f;

    /// <summary>
    /// Below this share of the screen's shorter side an item is too small to be recognised: a tracker needs a closer
    /// look to find a target than to keep it, and a view of the whole desk should not pick markers out of it.
    /// </summary>
    public const float MinAcquireSize = 0.45f;

    private const int Samples = 10;

    /// <summary>The share in view once the item is big enough to track; 0 when it is too small.</summary>
    public float Trackable => ApparentSize >= MinApparentSize ? InView : 0;

    /// <summary>The share in view once the item is big enough to be recognised; 0 when it is too small.</summary>
    public float Acquirable => ApparentSize >= MinAcquireSize ? InView : 0;

    public static ViewCoverage Measure(DeskItem item, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(item);
        var inside = 0;
        for (var i = 0; i < Samples; i++)
        {
            for (var j = 0; j < Samples; j++)
            {
                var p = GlSpace.WorldToScreen(item.PointAt((i + 0.5f) / Samples, (j + 0.5f) / Samples), view, projection, width, height);
                if (p is { } s && s.X >= 0 && s.X < width && s.Y >= 0 && s.Y < height)
                {
                    inside++;
                }
            }
        }

        var size = 0f;
        var a = GlSpace.WorldToScreen(item.PointAt(0, 0.5f), view, projection, width, height);
        var b = GlSpace.WorldToScreen(item.PointAt(1, 0.5f), view, projection, width, height);
        var c = GlSpace.WorldToScreen(item.PointAt(0.5f, 0), view, projection, width, height);
        var d = GlSpace.WorldToScreen(item.PointAt(0.5f, 1), view, projection, width, height);
        if (a is { } pa && b is { } pb && c is { } pc && d is { } pd)
        {
            size = MathF.Max(Vector2.Distance(pa, pb), Vector2.Distance(pc, pd)) / MathF.Min(width, height);
        }

        return new ViewCoverage(inside / (float)(Samples * Samples), size);
    }
}
