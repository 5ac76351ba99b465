using Overprint.Platform.Data;

namespace Overprint.Platform.Rendering;

/// <summary>How a surface is drawn: a colour, an optional texture, lit or unlit.</summary>
public sealed class Material : Asset
{
    private int columns = 1;
    private int rows = 1;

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

    /// <summary>Columns of the texture read as a sprite sheet (1: the whole texture).</summary>
    public int SpriteColumns
    {
        get => columns;
        set => columns = Math.Max(1, value);
    }

    /// <summary>Rows of the texture read as a sprite sheet (1: the whole texture).</summary>
    public int SpriteRows
    {
        get => rows;
        set => rows = Math.Max(1, value);
    }

    /// <summary>The sheet's cell drawn, counted from the top-left along rows; wraps round the cell count.</summary>
    public int SpriteFrame { get; set; }

    /// <summary>
    /// The part of the texture drawn, as (u offset, v offset, u size, v size) with texture coordinates from the
    /// bottom-left: the whole texture without a sheet, else the cell of <see cref="SpriteFrame"/>.
    /// </summary>
    public System.Numerics.Vector4 TextureRect
    {
        get
        {
            int cells = columns * rows;
            int frame = ((SpriteFrame % cells) + cells) % cells;
            float w = 1f / columns;
            float h = 1f / rows;
            int row = frame / columns;
            return new System.Numerics.Vector4(frame % columns * w, 1f - ((row + 1) * h), w, h);
        }
    }

    /// <summary>A separate copy with the same settings.</summary>
    public Material Clone() => new() { Name = Name, Color = Color, Texture = Texture, Unlit = Unlit, SpriteColumns = SpriteColumns, SpriteRows = SpriteRows, SpriteFrame = SpriteFrame };
}
