using Raylib_cs;

namespace Overprint.TestSupport.Screenshots;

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
        if (!Raylib.IsImageValid(image))
        {
            throw new InvalidDataException($"{path} is not a readable image");
        }
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(int x, int y) => Raylib.GetImageColor(image, x, y);

    /// <summary>Share of the pixels in a rectangle within <paramref name="tolerance"/> of a colour (per channel).</summary>
    public double Share(Color colour, int x0, int y0, int x1, int y1, int tolerance = 40) =>
        Share(c => Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance, x0, y0, x1, y1);

    /// <summary>Share of the pixels in a rectangle for which <paramref name="test"/> holds.</summary>
    public double Share(Func<Color, bool> test, int x0, int y0, int x1, int y1) => Share((x, y) => test(At(x, y)), x0, y0, x1, y1);

    private static double Share(Func<int, int, bool> test, int x0, int y0, int x1, int y1)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 2)
        {
            for (var x = x0; x < x1; x += 2)
            {
                all++;
                hits += test(x, y) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : hits / (double)all;
    }

    /// <summary>Share of the pixels in a rectangle that differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/> in a channel.</summary>
    public double ShareDiffering(Screenshot other, int x0, int y0, int x1, int y1, int tolerance = 24)
    {
        if ((other.Width, other.Height) != (Width, Height))
        {
            throw new ArgumentException("the screenshots differ in size", nameof(other));
        }

        return Share((x, y) =>
        {
            Color a = At(x, y), b = other.At(x, y);
            return Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance;
        }, x0, y0, x1, y1);
    }

    /// <summary>The test cube's magenta, at any brightness the lighting gives it.</summary>
    public static bool IsMagenta(Color c) => c.R > 90 && c.B > 90 && c.G < c.R / 3 && Math.Abs(c.R - c.B) < 40;

    public void Dispose()
    {
        Raylib.UnloadImage(image);
        image = default;
    }
}
