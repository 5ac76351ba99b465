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

    /// <summary>Raises the phone so far that nothing on the desk can be tracked.</summary>
    public void LiftAway()
    {
        Tilt = 0;
        Distance = MaxDistance;
    }
}
