using Overprint.Platform.Rendering;

namespace Overprint.Viewer.Padlock;

/// <summary>The code display: its text is the entered code, and its material's colour the last result.</summary>
internal static class PadlockDisplay
{
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);

    public static void Show(TextMesh display, string text, Color colour)
    {
        SetColour(display, colour);
        display.text = text;
    }

    public static void SetColour(TextMesh display, Color colour)
    {
        if (display.Material is { } material)
        {
            material.Color = colour;
        }
        else
        {
            display.Material = new Material("PadlockScreenValue", colour);
        }
    }

    /// <summary>The x extent of the display's world-space bounds, the measure of the display limit.</summary>
    public static float Width(TextMesh display) => display.Bounds.Size.X;
}
