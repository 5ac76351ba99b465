/*
 * Loads a PNG into native memory and answers questions about its colours until it is disposed.
 */
using Raylib_cs;

namespace Overprint.App.Tests.EndToEnd;

/// <summary>A PNG written by the viewer, read back for its pixels.</summary>
public sealed class Screenshot : IDisposable
{
    private Image image;

    public Screenshot(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the viewer wrote no screenshot", path);
        }

        image = Raylib.LoadImage(path);
        // LoadImage reports failure through an invalid image, not an exception, so the result is
        // checked here.
        if (!Raylib.IsImageValid(image))
        {
            throw new InvalidDataException($"{path} is not a readable image");
        }
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>Share of the pixels in a rectangle within <paramref name="tolerance"/> of a colour (per channel).</summary>
    public double Share(Color colour, int x0, int y0, int x1, int y1, int tolerance = 40)
    {
        var hits = 0;
        var all = 0;
        // Every second pixel in each direction is sampled, a quarter of the area: an 80 by 80
        // rectangle gives 1600 samples. The right and bottom edges are exclusive.
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                var c = At(x, y);
                all++;
                if (Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance)
                {
                    hits++;
                }
            }
        }

        // An empty rectangle has no samples and counts as a share of 0 rather than dividing by
        // zero.
        return all == 0 ? 0 : hits / (double)all;
    }

    public void Dispose()
    {
        Raylib.UnloadImage(image);
        image = default;
    }
}
