/*
 * Holds a picture in one byte array and paints shapes and pixel-font text into it. The drawing
 * methods all end in the indexer's setter, directly or through FillRect, so clipping and the
 * blending of translucent colours are decided in that one place. Circles and polygons take a pixel
 * when its centre, at +0.5 on both axes, lies inside, without smoothing. Later calls paint over
 * earlier ones, so order matters.
 */
using System.Numerics;

namespace Overprint.Content.Imaging;

/// <summary>An RGBA8 picture with the few drawing operations the demo prints and textures need.</summary>
public sealed class Raster
{
    public Raster(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        // The zeroed array makes a new picture transparent black until something is painted.
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes per pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// Reading needs coordinates inside the picture; only writing clips.
    /// </summary>
    public Rgba32 this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return new Rgba32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }

        set
        {
            // The casts turn a negative coordinate into a huge number, so one comparison per axis
            // rejects both sides.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            {
                return;
            }

            var i = ((y * Width) + x) * 4;
            if (value.A == 255)
            {
                Pixels[i] = value.R;
                Pixels[i + 1] = value.G;
                Pixels[i + 2] = value.B;
                Pixels[i + 3] = 255;
                return;
            }

            var under = this[x, y];
            // Alpha is the mixing weight: white with A 51 over opaque black weighs 0.2 and gives
            // 51 per channel. The pixel then keeps the larger of the two alphas.
            var over = under.Lerp(value with { A = 255 }, value.A / 255f);
            Pixels[i] = over.R;
            Pixels[i + 1] = over.G;
            Pixels[i + 2] = over.B;
            Pixels[i + 3] = Math.Max(under.A, value.A);
        }
    }

    public void Fill(Rgba32 colour) => FillRect(0, 0, Width, Height, colour);

    public void FillRect(int x, int y, int width, int height, Rgba32 colour)
    {
        // Clamped bounds skip the parts outside: x -2 with width 5 visits columns 0 to 2.
        for (var yy = Math.Max(0, y); yy < Math.Min(Height, y + height); yy++)
        {
            for (var xx = Math.Max(0, x); xx < Math.Min(Width, x + width); xx++)
            {
                this[xx, yy] = colour;
            }
        }
    }

    /// <summary>Top-to-bottom blend between two colours over a band of rows.</summary>
    public void VerticalGradient(int y, int height, Rgba32 top, Rgba32 bottom)
    {
        for (var yy = 0; yy < height; yy++)
        {
            // Three rows mix at 0, 0.5 and 1, so both end colours appear unmixed. A single row
            // would divide zero by zero, hence the top colour.
            FillRect(0, y + yy, Width, 1, top.Lerp(bottom, height == 1 ? 0 : yy / (float)(height - 1)));
        }
    }

    public void FillCircle(float cx, float cy, float radius, Rgba32 colour)
    {
        for (var y = (int)MathF.Floor(cy - radius); y <= (int)MathF.Ceiling(cy + radius); y++)
        {
            for (var x = (int)MathF.Floor(cx - radius); x <= (int)MathF.Ceiling(cx + radius); x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                // Comparing squares avoids a root. Centre (2, 2) with radius 1 scans 1 to 3 on
                // each axis but paints only the four pixels around the centre.
                if ((dx * dx) + (dy * dy) <= radius * radius)
                {
                    this[x, y] = colour;
                }
            }
        }
    }

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba32 colour)
    {
        // The thickness straddles the radius: radius 10 and thickness 4 paint from 8 to 12.
        var outer = radius + (thickness / 2);
        var inner = radius - (thickness / 2);
        for (var y = (int)MathF.Floor(cy - outer); y <= (int)MathF.Ceiling(cy + outer); y++)
        {
            for (var x = (int)MathF.Floor(cx - outer); x <= (int)MathF.Ceiling(cx + outer); x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var d = (dx * dx) + (dy * dy);
                if (d <= outer * outer && d >= inner * inner)
                {
                    this[x, y] = colour;
                }
            }
        }
    }

    /// <summary>Fills a simple polygon (even-odd rule, pixel centres).</summary>
    public void FillPolygon(IReadOnlyList<Vector2> points, Rgba32 colour)
    {
        if (points.Count < 3)
        {
            return;
        }

        var top = (int)MathF.Floor(points.Min(p => p.Y));
        var bottom = (int)MathF.Ceiling(points.Max(p => p.Y));
        var crossings = new List<float>();
        for (var y = Math.Max(0, top); y <= Math.Min(Height - 1, bottom); y++)
        {
            var sy = y + 0.5f;
            crossings.Clear();
            for (var i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                // One end of the edge counts and the other does not, so a corner lying exactly on
                // the scan line is not counted twice where an outline passes through it.
                // Horizontal edges never match, which also keeps the division below from dividing
                // by zero.
                if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                {
                    crossings.Add(a.X + ((sy - a.Y) / (b.Y - a.Y) * (b.X - a.X)));
                }
            }

            crossings.Sort();
            for (var k = 0; k + 1 < crossings.Count; k += 2)
            {
                // Sorted crossings pair up as entry and exit. Crossings 1.2 and 4.0 paint columns
                // 1 to 3, whose centres are 1.5 to 3.5.
                for (var x = (int)MathF.Ceiling(crossings[k] - 0.5f); x <= (int)MathF.Floor(crossings[k + 1] - 0.5f); x++)
                {
                    this[x, y] = colour;
                }
            }
        }
    }

    /// <summary>Writes text in the pixel font, each font pixel a square of <paramref name="scale"/> pixels.</summary>
    public void DrawText(string text, int x, int y, int scale, Rgba32 colour)
    {
        var cursor = x;
        foreach (var c in text)
        {
            var rows = PixelFont.Glyph(c);
            for (var row = 0; row < PixelFont.Height; row++)
            {
                for (var col = 0; col < PixelFont.Width; col++)
                {
                    if (rows[row][col] != '.')
                    {
                        FillRect(cursor + (col * scale), y + (row * scale), scale, scale, colour);
                    }
                }
            }

            // The step is scaled like the glyph; text never wraps, and what runs off the picture
            // is clipped.
            cursor += PixelFont.Advance * scale;
        }
    }

    /// <summary>Text centred on <paramref name="centreX"/>.</summary>
    public void DrawTextCentred(string text, int centreX, int y, int scale, Rgba32 colour) =>
        DrawText(text, centreX - (PixelFont.MeasureWidth(text, scale) / 2), y, scale, colour);
}
