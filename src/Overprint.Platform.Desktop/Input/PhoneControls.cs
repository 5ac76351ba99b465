using System.Numerics;
using Overprint.Platform.Desktop.Simulation;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Input;

/// <summary>
/// Moves the virtual phone from keys and the wheel: arrows or WASD pan, the wheel or +/- change the
/// distance, R/F tilt, Z/X turn, 1-9 hold the phone over print N, Ctrl+1-9 over print 9 + N, Shift+1-9 over VuMark N, Tab / Shift+Tab over the next / previous item, 0 or Home show the whole desk, L lifts the
/// phone away. Shift moves faster.
/// </summary>
internal static class PhoneControls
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

        var shifted = keys.IsDown(KeyboardKey.LeftShift) || keys.IsDown(KeyboardKey.RightShift);
        var control = keys.IsDown(KeyboardKey.LeftControl) || keys.IsDown(KeyboardKey.RightControl);
        for (var n = 1; n <= 9; n++)
        {
            // The desk holds more prints than there are digits: Ctrl+N reaches print 9 + N, Shift+N the VuMarks.
            if (keys.WasPressed(KeyboardKey.Zero + n)
                && (shifted ? Numbered(items, DeskItemKind.VuMark, n) : Numbered(items, DeskItemKind.Print, control ? n + 9 : n)) is { } item)
            {
                phone.Hold(item, aspect);
            }
        }

        if (keys.WasPressed(KeyboardKey.Tab) && items.Count > 0)
        {
            phone.Hold(items[Step(items, phone.HeldItem, shifted ? -1 : 1)], aspect);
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

    /// <summary>The <paramref name="n"/>th item of <paramref name="kind"/> (from 1), or null.</summary>
    public static DeskItem? Numbered(IReadOnlyList<DeskItem> items, DeskItemKind kind, int n)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            if (item.Kind == kind && --n == 0)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>How far the whole-desk view is tipped, in degrees: content stands up on its print instead of leaning off it.</summary>
    public const float OverviewTilt = 40f;

    /// <summary>
    /// The whole desk from in front, tipped <see cref="OverviewTilt"/> degrees: every item, and content standing on
    /// it, in view and clear of the scanning screen's header.
    /// </summary>
    public static void Overview(VirtualPhone phone, IReadOnlyList<DeskItem> items, float aspect)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(items);
        phone.Heading = 0;
        phone.Tilt = OverviewTilt;
        if (items.Count == 0)
        {
            phone.Focus = default;
            phone.Distance = 30;
            return;
        }

        phone.Focus = new Vector3(items.Average(i => i.Center.X), 0, items.Average(i => i.Center.Z));
        phone.Distance = 2 * items.Max(i => MathF.Max(MathF.Abs(i.Center.X), MathF.Abs(i.Center.Z)) + i.Width);
        var points = items.SelectMany(i => VirtualPhone.Corners(i, 0).Concat(VirtualPhone.Corners(i, ContentHeight * i.Width))).ToList();
        phone.Fit(points, aspect, new ViewRegion(-0.94f, 0.94f, -0.94f, VirtualPhone.HeaderEdge - 0.04f));
    }

    /// <summary>How tall, in print widths, content standing on an item may be and still be whole in the overview.</summary>
    public const float ContentHeight = 0.35f;

    /// <summary>The index of the item after (or, <paramref name="by"/> −1, before) <paramref name="from"/>, wrapping round; the first (or last) when none.</summary>
    public static int Step(IReadOnlyList<DeskItem> items, DeskItem? from, int by)
    {
        ArgumentNullException.ThrowIfNull(items);
        var at = from is null ? -1 : IndexOf(items, from);
        if (at < 0)
        {
            return by > 0 ? 0 : items.Count - 1;
        }

        return ((at + by) % items.Count + items.Count) % items.Count;
    }

    private static int IndexOf(IReadOnlyList<DeskItem> items, DeskItem item)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    private static float Axis(KeyboardState keys, KeyboardKey a, KeyboardKey b) =>
        keys.IsDown(a) || (b != KeyboardKey.Null && keys.IsDown(b)) ? 1 : 0;
}
