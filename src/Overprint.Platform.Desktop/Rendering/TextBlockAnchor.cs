using Overprint.Platform.Rendering;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Where an anchor lies on a block of text, as fractions of its size from the top-left corner.</summary>
internal static class TextBlockAnchor
{
    public static (float X, float Y) Of(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
