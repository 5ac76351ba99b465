using System.Numerics;

namespace Overprint.Platform.Rendering;

/// <summary>Draws a sprite as a flat image in the object's XY plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The sprite drawn, or null for nothing.</summary>
    public Sprite? sprite;

    /// <summary>The tint.</summary>
    public Color color = Color.White;

    /// <inheritdoc />
    public override Bounds LocalBounds
    {
        get
        {
            if (sprite is null)
            {
                return default;
            }
            Vector2 size = sprite.UnitSize;
            Vector2 offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
            return new Bounds(new Vector3(offset, 0f), new Vector3(size, 0f));
        }
    }
}
