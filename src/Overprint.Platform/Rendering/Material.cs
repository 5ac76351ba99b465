using Overprint.Platform.Data;

namespace Overprint.Platform.Rendering;

/// <summary>How a surface is drawn: a colour, an optional texture, lit or unlit.</summary>
public sealed class Material : Asset
{
    /// <summary>A white, lit material.</summary>
    public Material()
    {
    }

    /// <summary>A lit material of <paramref name="color"/>.</summary>
    public Material(string name, Color color, Texture? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    /// <summary>The base colour (multiplied with the texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The texture, or null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Whether lights are ignored.</summary>
    public bool Unlit { get; set; }

    /// <summary>A separate copy with the same settings.</summary>
    public Material Clone() => new() { Name = Name, Color = Color, Texture = Texture, Unlit = Unlit };
}
