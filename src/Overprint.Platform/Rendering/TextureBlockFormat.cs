namespace Overprint.Platform.Rendering;

/// <summary>How a block-compressed texture packs each 4x4 block of pixels; the numbers are those of the texture file.</summary>
public enum TextureBlockFormat
{
    /// <summary>8 bytes a block: two 5:6:5 colours and a 2-bit index per pixel; opaque.</summary>
    Bc1 = 1,

    /// <summary>16 bytes a block: 8 of interpolated alpha, then a colour block as in <see cref="Bc1"/>.</summary>
    Bc3 = 3,
}
