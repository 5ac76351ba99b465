using Overprint.Content.Imaging;
using Overprint.Platform.Markers;
using Overprint.Platform.Tracking;

namespace Overprint.Content.Markers;

/// <summary>Paints the printed picture of a coded marker: margin, frame, data cells and a drawing in the free middle.</summary>
internal static class MarkerPainter
{
    /// <summary>Drawings are made on a canvas this wide; its middle (<see cref="DrawingSource"/>) shows in the free area.</summary>
    public const int DrawingCanvas = 512;

    public const int DefaultSize = 660;

    /// <summary>The smallest picture whose modules are at least 4 pixels.</summary>
    public const int MinimumSize = 88;

    public const int MaximumSize = 8192;

    private const int DrawingSource = 320;

    private static readonly Rgba32 Ink = Rgba32.Hex("#1b1f2a");

    /// <summary>
    /// The picture of the marker for <paramref name="id"/>, <paramref name="size"/> pixels square. Cells are
    /// painted in <paramref name="cellColour"/> (dark enough to read as dark); <paramref name="drawing"/> draws on a
    /// <see cref="DrawingCanvas"/>-pixel canvas whose middle is scaled into the free area, above the caption.
    /// </summary>
    public static Raster Paint(VuMarkInstanceId id, int size = DefaultSize, Rgba32? cellColour = null, string? caption = null, Action<Raster>? drawing = null)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, MinimumSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, MaximumSize);
        var modules = MarkerLayout.Encode(id);
        var cells = cellColour ?? Ink;
        var r = new Raster(size, size);
        r.Fill(Rgba32.White);
        var n = MarkerLayout.PictureModules;
        int Edge(int module) => (int)Math.Round(module * (double)size / n);
        for (var y = 0; y < MarkerLayout.FrameModules; y++)
        {
            for (var x = 0; x < MarkerLayout.FrameModules; x++)
            {
                if (!modules[y, x])
                {
                    continue;
                }

                var frame = x == 0 || y == 0 || x == MarkerLayout.FrameModules - 1 || y == MarkerLayout.FrameModules - 1;
                int px = Edge(x + MarkerLayout.MarginModules), py = Edge(y + MarkerLayout.MarginModules);
                r.FillRect(px, py, Edge(x + MarkerLayout.MarginModules + 1) - px, Edge(y + MarkerLayout.MarginModules + 1) - py, frame ? Ink : cells);
            }
        }

        var freeStart = Edge(MarkerLayout.MarginModules + MarkerLayout.FreeStart);
        var freeEnd = Edge(MarkerLayout.MarginModules + MarkerLayout.FrameModules - MarkerLayout.FreeStart);
        var free = freeEnd - freeStart;
        var scale = Math.Max(1, free / 75);
        var captionHeight = string.IsNullOrEmpty(caption) ? 0 : (PixelFont.Height * scale) + (2 * scale);
        if (!string.IsNullOrEmpty(caption))
        {
            // Shrink the caption until it fits the free area.
            var text = caption.ToUpperInvariant();
            var textScale = scale;
            while (textScale > 1 && PixelFont.MeasureWidth(text, textScale) > free)
            {
                textScale--;
            }

            // Text spilling over the data cells would damage the code it sits beside.
            if (PixelFont.MeasureWidth(text, textScale) > free)
            {
                throw new ArgumentException($"the caption is too long for a {size}-pixel marker: at most {free / PixelFont.Advance} characters fit", nameof(caption));
            }

            r.DrawTextCentred(text, size / 2, freeEnd - captionHeight + scale, textScale, Ink);
        }

        if (drawing is not null)
        {
            var canvas = new Raster(DrawingCanvas, DrawingCanvas);
            canvas.Fill(Rgba32.White);
            drawing(canvas);
            var side = free - captionHeight;
            Blit(canvas, (DrawingCanvas - DrawingSource) / 2, 64, DrawingSource, r, (size - side) / 2, freeStart, side);
        }

        return r;
    }

    // Area-averages a square of the source into a square of the target.
    private static void Blit(Raster source, int sx, int sy, int sourceSide, Raster target, int tx, int ty, int targetSide)
    {
        if (targetSide <= 0)
        {
            return;
        }

        var ratio = sourceSide / (double)targetSide;
        for (var y = 0; y < targetSide; y++)
        {
            for (var x = 0; x < targetSide; x++)
            {
                int x0 = sx + (int)(x * ratio), x1 = Math.Max(x0 + 1, sx + (int)((x + 1) * ratio));
                int y0 = sy + (int)(y * ratio), y1 = Math.Max(y0 + 1, sy + (int)((y + 1) * ratio));
                int red = 0, green = 0, blue = 0, count = 0;
                for (var v = y0; v < y1; v++)
                {
                    for (var u = x0; u < x1; u++)
                    {
                        var c = source[u, v];
                        red += c.R;
                        green += c.G;
                        blue += c.B;
                        count++;
                    }
                }

                target[tx + x, ty + y] = new Rgba32((byte)(red / count), (byte)(green / count), (byte)(blue / count), 255);
            }
        }
    }
}
