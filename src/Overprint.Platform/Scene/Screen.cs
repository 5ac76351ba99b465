namespace Overprint.Platform.Scene;

/// <summary>The drawing surface (<c>world.Screen</c>): size in pixels and layout orientation; the host keeps it current.</summary>
public sealed class Screen
{
    private int width = 1280;
    private int height = 800;

    /// <summary>Width in pixels (at least 1).</summary>
    public int Width
    {
        get => width;
        set => width = Math.Max(1, value);
    }

    /// <summary>Height in pixels (at least 1).</summary>
    public int Height
    {
        get => height;
        set => height = Math.Max(1, value);
    }

    /// <summary>The layout orientation; landscape by default on the desktop.</summary>
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Width divided by height.</summary>
    public float Aspect => width / (float)height;
}
