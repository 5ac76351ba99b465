using System.Numerics;
using Overprint.Platform.Data;

namespace Overprint.Platform.Rendering;

/// <summary>A rectangle of a texture drawn as a flat image; <see cref="PixelsPerUnit"/> sets its size in the scene.</summary>
public sealed class Sprite : Asset
{
    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/> (the whole texture when null).</summary>
    public Sprite(Texture texture, Rect? rect = null, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        PixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = texture.Name;
    }

    /// <summary>Parameterless form for templates: a 1x1 white sprite until a texture is assigned.</summary>
    public Sprite()
        : this(new Texture(1, 1))
    {
        Texture.Fill(Color.White);
    }

    /// <summary>The texture.</summary>
    public Texture Texture { get; set; }

    /// <summary>The region of the texture in pixels.</summary>
    public Rect Rect { get; set; }

    /// <summary>Texture pixels per scene unit.</summary>
    public float PixelsPerUnit { get; set; }

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; set; }

    /// <summary>The size in scene units.</summary>
    public Vector2 UnitSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
