using Overprint.Platform.Rendering;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Line widths from the regular face that draws scene text, so text bounds match the drawing.</summary>
internal sealed class FontTextMeasure(FontLibrary fonts) : ITextMeasure
{
    public float LineWidth(string line) =>
        string.IsNullOrEmpty(line) ? 0f : Raylib.MeasureTextEx(fonts.Regular, line, FontLibrary.AtlasSize, 0).X / FontLibrary.AtlasSize;
}
