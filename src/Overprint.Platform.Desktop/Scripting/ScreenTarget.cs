using System.Numerics;

namespace Overprint.Platform.Desktop.Scripting;

/// <summary>
/// Where a tap lands: a point in pixels, a point as shares of the window (so a script works at any
/// window size), or the on-screen centre of the active scene object with this name.
/// </summary>
internal sealed record ScreenTarget(Vector2 Point, bool Relative, string? ObjectName)
{
    public static ScreenTarget Pixels(float x, float y) => new(new Vector2(x, y), false, null);

    public static ScreenTarget Share(float x, float y) => new(new Vector2(x, y), true, null);

    public static ScreenTarget Object(string name) => new(Vector2.Zero, false, name);

    /// <summary>The point in pixels for a window of this size; object targets are resolved by the host.</summary>
    public Vector2 Resolve(float width, float height) => Relative ? new Vector2(Point.X * width, Point.Y * height) : Point;

    /// <summary>The point in <paramref name="host"/>'s window; a failed step when it is off the window or its object is not on screen.</summary>
    internal Vector2 On(IScriptHost host)
    {
        if (ObjectName is { } name)
        {
            return host.ScreenPointOf(name) ?? throw new ScriptException($"no active object \"{name}\" on screen");
        }

        var size = host.WindowSize;
        var p = Resolve(size.X, size.Y);
        return p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y
            ? p
            : throw new ScriptException($"point {this} is outside the {size.X:0}x{size.Y:0} window");
    }

    public override string ToString() => ObjectName is not null ? $"\"{ObjectName}\""
        : Relative ? $"{Point.X * 100:0.##}% {Point.Y * 100:0.##}%" : $"{Point.X:0.##} {Point.Y:0.##}";
}
