namespace Overprint.Platform.Desktop.Simulation;

/// <summary>A part of the phone's view, x and y from −1 to 1 (y up).</summary>
public readonly record struct ViewRegion(float Left, float Right, float Bottom, float Top)
{
    public float Width => Right - Left;

    public float Height => Top - Bottom;

    public float CenterX => (Left + Right) / 2;

    public float CenterY => (Bottom + Top) / 2;
}
