using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// Moves the virtual phone from keys and the wheel: arrows or WASD pan, the wheel or +/- change the
/// distance, R/F tilt, Z/X turn, 1-9 jump over item N, 0 or Home show the whole desk, L lifts the
/// phone away. Shift moves faster.
/// </summary>
public static class PhoneControls
{
    /// <summary>Pan speed in view heights a second, so it feels the same near and far.</summary>
    public const float PanSpeed = 0.6f;

    public const float TiltSpeed = 45f;

    public const float TurnSpeed = 60f;

    /// <summary>Distance factor per wheel notch.</summary>
    public const float WheelStep = 0.9f;

    /// <summary>Applies one frame of input; returns true when the phone moved.</summary>
    public static bool Apply(VirtualPhone phone, KeyboardState keys, float wheel, float deltaTime, IReadOnlyList<DeskItem> items, float aspect)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(keys);
        var before = (phone.Focus, phone.Distance, phone.Tilt, phone.Heading);
        var dt = Math.Clamp(deltaTime, 0, 0.1f);
        var fast = keys.IsDown(KeyboardKey.LeftShift) || keys.IsDown(KeyboardKey.RightShift) ? 3f : 1f;

        var viewHeight = 2 * phone.Distance * MathF.Tan(phone.FieldOfView * MathF.PI / 360f);
        var step = PanSpeed * viewHeight * dt * fast;
        var right = Axis(keys, KeyboardKey.Right, KeyboardKey.D) - Axis(keys, KeyboardKey.Left, KeyboardKey.A);
        var up = Axis(keys, KeyboardKey.Up, KeyboardKey.W) - Axis(keys, KeyboardKey.Down, KeyboardKey.S);
        if (right != 0 || up != 0)
        {
            phone.Pan(right * step, up * step);
        }

        var zoomIn = Axis(keys, KeyboardKey.Equal, KeyboardKey.KpAdd) - Axis(keys, KeyboardKey.Minus, KeyboardKey.KpSubtract);
        phone.Distance *= MathF.Pow(WheelStep, wheel + zoomIn * 4 * dt * fast);
        phone.Tilt += (Axis(keys, KeyboardKey.R, KeyboardKey.Null) - Axis(keys, KeyboardKey.F, KeyboardKey.Null)) * TiltSpeed * dt * fast;
        phone.Heading += (Axis(keys, KeyboardKey.X, KeyboardKey.Null) - Axis(keys, KeyboardKey.Z, KeyboardKey.Null)) * TurnSpeed * dt * fast;

        for (var n = 1; n <= 9; n++)
        {
            if (keys.WasPressed(KeyboardKey.Zero + n) && n <= items.Count)
            {
                phone.Frame(items[n - 1], aspect);
            }
        }

        if (keys.WasPressed(KeyboardKey.Zero) || keys.WasPressed(KeyboardKey.Home))
        {
            Overview(phone, items, aspect);
        }

        if (keys.WasPressed(KeyboardKey.L))
        {
            phone.LiftAway();
        }

        return before != (phone.Focus, phone.Distance, phone.Tilt, phone.Heading);
    }

    /// <summary>Straight above the middle of the desk with every item in view.</summary>
    public static void Overview(VirtualPhone phone, IReadOnlyList<DeskItem> items, float aspect)
    {
        if (items.Count == 0)
        {
            phone.Focus = default;
            phone.Tilt = 0;
            phone.Distance = 30;
            return;
        }

        var minX = items.Min(i => i.Center.X - i.Width / 2);
        var maxX = items.Max(i => i.Center.X + i.Width / 2);
        var minZ = items.Min(i => i.Center.Z - i.Height / 2);
        var maxZ = items.Max(i => i.Center.Z + i.Height / 2);
        phone.Focus = new((minX + maxX) / 2, 0, (minZ + maxZ) / 2);
        phone.Tilt = 0;
        phone.Heading = 0;
        var tan = MathF.Tan(phone.FieldOfView * MathF.PI / 360f);
        phone.Distance = 1.15f * MathF.Max((maxX - minX) / (2 * tan * aspect), (maxZ - minZ) / (2 * tan));
    }

    private static float Axis(KeyboardState keys, KeyboardKey a, KeyboardKey b) =>
        keys.IsDown(a) || (b != KeyboardKey.Null && keys.IsDown(b)) ? 1 : 0;
}
