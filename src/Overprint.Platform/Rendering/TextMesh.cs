using System.Numerics;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Rendering;

/// <summary>Text drawn in the scene (in the object's XY plane); a line is <see cref="characterSize"/> × <see cref="fontSize"/> / 10 units high.</summary>
public sealed class TextMesh : Renderer
{
    /// <summary>The text; '\n' breaks lines.</summary>
    public string text = "";

    /// <summary>The colour.</summary>
    public Color color = Color.White;

    /// <summary>Scale of the characters.</summary>
    public float characterSize = 1f;

    /// <summary>Font size in points (10 gives one unit per line at character size 1).</summary>
    public int fontSize = 10;

    /// <summary>Which point of the text block is at the object's position.</summary>
    public TextAnchor anchor = TextAnchor.UpperLeft;

    /// <summary>The colour the text is drawn in: <see cref="color"/> tinted by the first material's colour.</summary>
    public Color DrawnColor => Material is { Color: var m }
        ? new Color(color.R * m.R, color.G * m.G, color.B * m.B, color.A * m.A)
        : color;

    /// <summary>Height of one line in scene units.</summary>
    public float LineHeight => characterSize * Math.Max(1, fontSize) / 10f;

    /// <inheritdoc />
    public override Bounds LocalBounds
    {
        get
        {
            string[] lines = (text ?? "").Split('\n');
            ITextMeasure? measure = ((SceneObject?)SceneObjectUnchecked)?.World.Services.Get<ITextMeasure>();
            // Without the drawing font: the average glyph advance of a proportional font, about half the line height.
            float width = lines.Max(l => measure?.LineWidth(l) ?? l.Length * 0.5f) * LineHeight;
            float height = lines.Length * LineHeight;
            float x = ((int)anchor % 3) switch { 0 => width / 2f, 1 => 0f, _ => -width / 2f };
            float y = ((int)anchor / 3) switch { 0 => -height / 2f, 1 => 0f, _ => height / 2f };
            return new Bounds(new Vector3(x, y, 0f), new Vector3(width, height, 0f));
        }
    }
}
