using System.Numerics;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Where a tap lands: a point in pixels, a point as shares of the window (so a script works at any
/// window size), or the on-screen centre of the active scene object with this name.
/// </summary>
public sealed record ScreenTarget(Vector2 Point, bool Relative, string? ObjectName)
{
    public static ScreenTarget Pixels(float x, float y) => new(new Vector2(x, y), false, null);

    public static ScreenTarget Share(float x, float y) => new(new Vector2(x, y), true, null);

    public static ScreenTarget Object(string name) => new(Vector2.Zero, false, name);

    /// <summary>The point in pixels for a window of this size; object targets are resolved by the host.</summary>
    public Vector2 Resolve(float width, float height) => Relative ? new Vector2(Point.X * width, Point.Y * height) : Point;

    public override string ToString() => ObjectName is not null ? $"\"{ObjectName}\""
        : Relative ? $"{Point.X * 100:0.##}% {Point.Y * 100:0.##}%" : $"{Point.X:0.##} {Point.Y:0.##}";
}
