namespace Overprint.Platform.Rendering;

/// <summary>
/// How wide the font that draws scene text sets a line, so that text bounds (and limits measured on them) agree
/// with what is drawn. A world without one estimates from the number of characters.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="line"/> in line heights.</summary>
    float LineWidth(string line);
}
