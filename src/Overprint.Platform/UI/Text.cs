using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>Overlay text laid out inside its <see cref="LayoutRect"/>.</summary>
public sealed class Text : Component
{
    /// <summary>The text; '\n' breaks lines.</summary>
    public string text = "";

    /// <summary>Font size in canvas units.</summary>
    public int fontSize = 14;

    /// <summary>The colour.</summary>
    public Color color = Color.Black;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Bold face.</summary>
    public bool bold;

    /// <summary>Whether it catches touches.</summary>
    public bool raycastTarget;
}
