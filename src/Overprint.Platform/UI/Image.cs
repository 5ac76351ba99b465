using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Platform.UI;

/// <summary>An overlay image filling its <see cref="LayoutRect"/>; a plain coloured box without a sprite.</summary>
public sealed class Image : Component
{
    /// <summary>The sprite drawn, or null for a plain box.</summary>
    public Sprite? sprite;

    /// <summary>The tint (or the box's colour).</summary>
    public Color color = Color.White;

    /// <summary>Whether it catches touches (and so blocks widgets below it).</summary>
    public bool raycastTarget = true;

    /// <summary>Whether the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
}
