using System.Numerics;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The simulated phone held over the desk: it looks at <see cref="Focus"/> on the desk from
/// <see cref="Distance"/> away, tipped <see cref="Tilt"/> degrees from straight down and turned
/// <see cref="Heading"/> degrees about the vertical. Poses are in engine space.
/// </summary>
public sealed class VirtualPhone
{
    public const float MinDistance = 2f;
    public const float MaxDistance = 400f;
    public const float MaxTilt = 75f;

    /// <summary>How much of the view a framed item fills.</summary>
    public const float FrameFill = 0.8f;

    /// <summary>How far a held phone is tipped towards the print, in degrees: 3D content stands up in the view.</summary>
    public const float HeldTilt = 35f;

    /// <summary>The top of the view kept clear of desk items, under the scanning screen's header (y from −1 to 1, up).</summary>
    public const float HeaderEdge = 0.7f;

    /// <summary>How tall, in item widths, content standing on a held item's middle may be and still be whole in the view.</summary>
    public const float HeldContentHeight = 0.6f;

    private float distance = 20f;
    private float tilt;

    public Vector3 Focus { get; set; }

    public float Distance
    {
        get => distance;
        set => distance = Math.Clamp(float.IsFinite(value) ? value : distance, MinDistance, MaxDistance);
    }

    public float Tilt
    {
        get => tilt;
        set => tilt = Math.Clamp(float.IsFinite(value) ? value : tilt, 0, MaxTilt);
    }

    public float Heading { get; set; }

    /// <summary>The item the phone was last held over (by <see cref="Hold"/>), or null.</summary>
    public DeskItem? HeldItem { get; private set; }

    /// <summary>Counts the holds, so a hold over the same item again is still a new one.</summary>
    public int Holds { get; private set; }

    /// <summary>Vertical field of view of the phone's camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public Quaternion Rotation =>
        Quaternion.CreateFromYawPitchRoll(Heading * MathF.PI / 180f, (90f - Tilt) * MathF.PI / 180f, 0);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Position => Focus - Forward * Distance;

    /// <summary>Moves the focus across the desk; x to the screen's right, y to the screen's top.</summary>
    public void Pan(float right, float up)
    {
        var h = Heading * MathF.PI / 180f;
        var rightDir = new Vector3(MathF.Cos(h), 0, -MathF.Sin(h));
        var upDir = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
        Focus += rightDir * right + upDir * up;
    }

    /// <summary>Straight over the item, upright, close enough that it fills most of the view.</summary>
    public void Frame(DeskItem item, float aspect)
    {
        ArgumentNullException.ThrowIfNull(item);
        Focus = item.Center;
        Tilt = 0;
        Heading = 0;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        Distance = MathF.Max(item.Width / (2 * FrameFill * tan * aspect), item.Height / (2 * FrameFill * tan));
    }

    /// <summary>
    /// As a person holds a phone over a print on a desk: from in front of the item, tipped <see cref="HeldTilt"/>
    /// degrees towards it, upright, the item filling most of the view below the screen's header.
    /// </summary>
    public void Hold(DeskItem item, float aspect)
    {
        ArgumentNullException.ThrowIfNull(item);
        Tilt = HeldTilt;
        Heading = 0;
        Focus = item.Center;
        HeldItem = item;
        Holds++;
        Fit([.. Corners(item, 0), item.Center + new Vector3(0, HeldContentHeight * item.Width, 0)], aspect, new ViewRegion(-FrameFill, FrameFill, -FrameFill, HeaderEdge));
    }

    /// <summary>At the present tilt and heading, the distance and focus at which every point just fits into <paramref name="region"/>.</summary>
    /// <remarks>The focus moves across the desk so that the points sit in the region's middle.</remarks>
    public void Fit(IReadOnlyList<Vector3> points, float aspect, ViewRegion region)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            return;
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        for (var i = 0; i < 60; i++)
        {
            var box = Project(points, aspect, tan);
            if (box is not { } b)
            {
                // A point behind the phone: back off until all are in front.
                Distance *= 1.5f;
                continue;
            }

            var scale = MathF.Max((b.Right - b.Left) / region.Width, (b.Top - b.Bottom) / region.Height);
            var dx = (b.Left + b.Right) / 2 - region.CenterX;
            var dy = (b.Bottom + b.Top) / 2 - region.CenterY;
            // Shifts in the view's own units at the focus: half a view is tan·distance (times the aspect across).
            Pan(dx * tan * aspect * Distance, dy * tan * Distance / MathF.Max(0.3f, MathF.Cos(Tilt * MathF.PI / 180f)));
            Distance *= MathF.Pow(scale, 0.7f);
            if (MathF.Abs(scale - 1) < 0.002f && MathF.Abs(dx) < 0.002f && MathF.Abs(dy) < 0.002f)
            {
                break;
            }
        }
    }

    /// <summary>The four corners of <paramref name="item"/>, raised <paramref name="height"/> above the desk.</summary>
    public static Vector3[] Corners(DeskItem item, float height)
    {
        ArgumentNullException.ThrowIfNull(item);
        var up = new Vector3(0, height, 0);
        return [item.PointAt(0, 0) + up, item.PointAt(1, 0) + up, item.PointAt(1, 1) + up, item.PointAt(0, 1) + up];
    }

    /// <summary>Where <paramref name="point"/> lands in the view: x and y from −1 to 1 (y up), or null behind the phone.</summary>
    public Vector2? ViewPoint(Vector3 point, float aspect)
    {
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = Vector3.Transform(point - Position, Quaternion.Inverse(Rotation));
        return local.Z <= 0.01f ? null : new Vector2(local.X / (local.Z * tan * aspect), local.Y / (local.Z * tan));
    }

    private (float Left, float Right, float Bottom, float Top)? Project(IReadOnlyList<Vector3> points, float aspect, float tan)
    {
        var inverse = Quaternion.Inverse(Rotation);
        var position = Position;
        (float Left, float Right, float Bottom, float Top) box = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - position, inverse);
            if (local.Z <= 0.01f)
            {
                return null;
            }

            var x = local.X / (local.Z * tan * aspect);
            var y = local.Y / (local.Z * tan);
            box = (MathF.Min(box.Left, x), MathF.Max(box.Right, x), MathF.Min(box.Bottom, y), MathF.Max(box.Top, y));
        }

        return box;
    }

    /// <summary>Raises the phone so far that nothing on the desk can be tracked.</summary>
    public void LiftAway()
    {
        Tilt = 0;
        Distance = MaxDistance;
    }
}
