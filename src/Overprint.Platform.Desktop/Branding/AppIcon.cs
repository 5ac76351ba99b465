/*
 * Paint rasterises a fixed set of flat polygons into an RGBA buffer, taking several sample points
 * per pixel and averaging them to smooth the edges. For each point, Sample tests the rounded tile
 * outline and then the polygons, and returns one opaque colour or nothing at all. All geometry is
 * in unit-square coordinates, so the pixel size matters only where Paint maps pixels to points.
 * The only shared state is the read-only colours and shapes.
 */
using System.Numerics;

namespace Overprint.Platform.Desktop.Branding;

/// <summary>
/// The program's icon, drawn from shapes at any size: a print lying on a dark tile with a cube standing out of it.
/// The window and the installed icon files come from the same drawing, so they always match.
/// </summary>
public static class AppIcon
{
    /// <summary>
    /// Sample points along each side of a pixel, so 4 gives 16 points per pixel and the cost grows
    /// with its square.
    /// </summary>
    private const int Samples = 4;

    private static readonly Vector4 Tile = Colour(0x16, 0x26, 0x3a);
    private static readonly Vector4 Sheet = Colour(0xe9, 0xee, 0xf2);
    private static readonly Vector4 SheetShade = Colour(0xb8, 0xc4, 0xce);
    private static readonly Vector4 CubeTop = Colour(0x5f, 0xe0, 0xbf);
    private static readonly Vector4 CubeLeft = Colour(0x1f, 0xa8, 0x8a);
    private static readonly Vector4 CubeRight = Colour(0x13, 0x7c, 0x66);

    // Shapes in a unit square, y down, drawn back to front.
    private static readonly Vector2[] SheetQuad = [new(0.10f, 0.66f), new(0.50f, 0.46f), new(0.90f, 0.66f), new(0.50f, 0.86f)];
    /// <summary>
    /// The two edge strips reuse the sheet's lower corners and drop them by 0.035 to give it
    /// thickness; move them together with SheetQuad.
    /// </summary>
    private static readonly Vector2[] SheetEdgeLeft = [new(0.10f, 0.66f), new(0.50f, 0.86f), new(0.50f, 0.895f), new(0.10f, 0.695f)];
    private static readonly Vector2[] SheetEdgeRight = [new(0.50f, 0.86f), new(0.90f, 0.66f), new(0.90f, 0.695f), new(0.50f, 0.895f)];
    private static readonly Vector2[] Shadow = [new(0.56f, 0.53f), new(0.82f, 0.655f), new(0.56f, 0.78f), new(0.30f, 0.655f)];
    /// <summary>
    /// The three cube faces meet at (0.50, 0.38) and share their other touching corners, so a
    /// corner moved in one face must move in its neighbours or a gap opens.
    /// </summary>
    private static readonly Vector2[] TopFace = [new(0.50f, 0.16f), new(0.72f, 0.27f), new(0.50f, 0.38f), new(0.28f, 0.27f)];
    private static readonly Vector2[] LeftFace = [new(0.28f, 0.27f), new(0.50f, 0.38f), new(0.50f, 0.64f), new(0.28f, 0.53f)];
    private static readonly Vector2[] RightFace = [new(0.50f, 0.38f), new(0.72f, 0.27f), new(0.72f, 0.53f), new(0.50f, 0.64f)];

    /// <summary>The icon as RGBA bytes, <paramref name="size"/> pixels a side, row by row from the top.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        // At 4096 the buffer takes 67,108,864 bytes, so the int arithmetic for its length and
        // indices cannot overflow.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 4096);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // The half step centres the points within their cells: at 4 samples they
                        // lie 0.125, 0.375, 0.625 and 0.875 of the way across the pixel.
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        sum += Sample(p);
                    }
                }

                // Averaged premultiplied, then stored straight, so edges blend over any background.
                var c = sum / (Samples * Samples);
                var i = (y * size + x) * 4;
                var alpha = c.W;
                // Dividing by alpha undoes the premultiplying: with 8 of 16 points on the tile,
                // alpha is 0.5 and the colour is still the tile's own. The check avoids 0/0 in
                // fully transparent pixels.
                pixels[i] = ToByte(alpha > 0 ? c.X / alpha : 0);
                pixels[i + 1] = ToByte(alpha > 0 ? c.Y / alpha : 0);
                pixels[i + 2] = ToByte(alpha > 0 ? c.Z / alpha : 0);
                pixels[i + 3] = ToByte(alpha);
            }
        }

        return pixels;
    }

    private static Vector4 Sample(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.04f, 0.2f))
        {
            return Vector4.Zero;
        }

        // Later matches overwrite earlier ones, so the order of these tests is the drawing order.
        var colour = Tile;
        if (Inside(SheetEdgeLeft, p) || Inside(SheetEdgeRight, p))
        {
            colour = SheetShade;
        }

        if (Inside(SheetQuad, p))
        {
            colour = Inside(Shadow, p) ? SheetShade : Sheet;
        }

        if (Inside(LeftFace, p))
        {
            colour = CubeLeft;
        }

        if (Inside(RightFace, p))
        {
            colour = CubeRight;
        }

        if (Inside(TopFace, p))
        {
            colour = CubeTop;
        }

        return new Vector4(colour.X, colour.Y, colour.Z, 1f);
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var lo = margin + radius;
        var hi = 1f - margin - radius;
        // The nearest point of the inner square, here 0.24 to 0.76, gives straight sides and round
        // corners: (0.05, 0.5) is 0.19 away and inside, (0.05, 0.05) is about 0.27 away and
        // outside.
        var nearest = Vector2.Clamp(p, new Vector2(lo), new Vector2(hi));
        return Vector2.DistanceSquared(p, nearest) <= radius * radius;
    }

    // Convex polygons given in one winding, either way round.
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // The sign tells which side of the edge from a to b the point is on; a point inside a
            // convex polygon is on the same side of every edge.
            var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            var s = Math.Sign(cross);
            if (s == 0)
            {
                // A point on an edge's line is left to the other edges, so borders count as inside
                // and adjoining shapes leave no seam.
                continue;
            }

            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return true;
    }

    private static Vector4 Colour(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
