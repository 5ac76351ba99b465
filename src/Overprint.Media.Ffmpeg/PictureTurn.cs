using System.Runtime.InteropServices;

namespace Overprint.Media.Ffmpeg;

/// <summary>Turns decoded pictures upright, as a clip's display matrix asks (phones record portrait video turned).</summary>
internal static class PictureTurn
{
    /// <summary>
    /// The clockwise quarter turns that show a picture upright, from its display matrix's rotation
    /// (<c>av_display_rotation_get</c>, counter-clockwise degrees), rounded as ffmpeg's own player rounds it; 0 for
    /// other angles, which are left as they are.
    /// </summary>
    public static int QuarterTurns(double counterClockwise)
    {
        double theta = -Math.Round(counterClockwise);
        if (double.IsNaN(theta) || double.IsInfinity(theta))
        {
            return 0;
        }
        theta -= 360 * Math.Floor((theta / 360) + (0.9 / 360));
        return theta switch
        {
            90 => 1,
            180 => 2,
            270 => 3,
            _ => 0,
        };
    }

    /// <summary>
    /// Turns a <paramref name="w"/> x <paramref name="h"/> RGBA picture clockwise by <paramref name="quarterTurns"/>
    /// into <paramref name="dst"/> (h x w for an odd count). A quarter turn goes tile by tile, so the rows read and
    /// the columns written both stay in the cache.
    /// </summary>
    public static void Clockwise(byte[] src, int w, int h, byte[] dst, int quarterTurns)
    {
        const int Tile = 32;
        ReadOnlySpan<uint> from = MemoryMarshal.Cast<byte, uint>(src.AsSpan());
        Span<uint> to = MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
        if (quarterTurns == 2)
        {
            from.CopyTo(to);
            to.Reverse();
            return;
        }
        for (int ty = 0; ty < h; ty += Tile)
        {
            int yEnd = Math.Min(h, ty + Tile);
            for (int tx = 0; tx < w; tx += Tile)
            {
                int xEnd = Math.Min(w, tx + Tile);
                for (int y = ty; y < yEnd; y++)
                {
                    ReadOnlySpan<uint> row = from.Slice((y * w) + tx, xEnd - tx);
                    // Clockwise, (x, y) goes to column h-1-y of row x; the other way, to column y of row w-1-x.
                    int at = quarterTurns == 1 ? (tx * h) + (h - 1 - y) : ((w - 1 - tx) * h) + y;
                    int step = quarterTurns == 1 ? h : -h;
                    for (int x = 0; x < row.Length; x++, at += step)
                    {
                        to[at] = row[x];
                    }
                }
            }
        }
    }
}
