/*
 * Paints the demo's posters and coded markers. The poster methods create a raster of the shared
 * print size and paint from back to front, with the border last. The marker methods turn a text or
 * numeric value into an identifier and hand it to MarkerPainter along with a callback, such as
 * RobotHead, that draws the middle. Coordinates are mostly fixed pixel values, so a change to the
 * print size or the marker canvas means revising the drawings. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Markers;
using Overprint.Platform.Tracking;

namespace Overprint.Content.Demo;

/// <summary>The printed pictures of the demo targets, drawn in code so that they rebuild identically.</summary>
internal static class DemoPictures
{
    /// <summary>Portrait prints in the proportions of A-series paper.</summary>
    public const int PrintWidth = 600;

    /// <summary>
    /// 848 / 600 is about 1.413, close to the square root of two. The caption strips count on this
    /// height: they start at 770 and are 78 tall.
    /// </summary>
    public const int PrintHeight = 848;

    private static readonly Rgba32 Ink = Rgba32.Hex("#1b1f2a");
    private static readonly Rgba32 Paper = Rgba32.Hex("#f4efe3");

    public static Raster HarbourPoster()
    {
        var r = new Raster(PrintWidth, PrintHeight);
        r.VerticalGradient(0, 560, Rgba32.Hex("#10264f"), Rgba32.Hex("#f2a65a"));
        r.FillCircle(430, 470, 70, Rgba32.Hex("#ffd27a"));
        r.VerticalGradient(560, PrintHeight - 560, Rgba32.Hex("#1d5c7a"), Rgba32.Hex("#0b2236"));
        // Wave dashes in a brick pattern. The step of 22 matches the integer division, so y / 22
        // grows by one per row and its parity alternates the start: 580 / 22 = 26 starts at x 0,
        // 602 / 22 = 27 at x 30, half the dash spacing. Changing one 22 without the other breaks
        // the alternation.
        for (var y = 580; y < 760; y += 22)
        {
            for (var x = (y / 22 % 2) * 30; x < PrintWidth; x += 60)
            {
                r.FillRect(x, y, 34, 4, Rgba32.Hex("#7fb6c9"));
            }
        }

        // Rock and lighthouse: red and white bands under a lamp room and a dark cap.
        r.FillPolygon([new(90, 600), new(150, 520), new(290, 510), new(340, 600)], Rgba32.Hex("#3b3b3b"));
        var bands = new[] { Rgba32.Hex("#c8202f"), Rgba32.Hex("#f7f7f2") };
        // Stacks six bands of 50 pixels upwards from y 520 to 220. Half gives the tower's
        // half-width at a height, narrowing evenly from 48 at the base to 30 at the top. Since a
        // band's top is the next one's bottom, the edges meet: at y 470 both use 45.
        for (var i = 0; i < 6; i++)
        {
            var top = 520 - ((i + 1) * 50);
            var bottom = 520 - (i * 50);
            float Half(float y) => 48 - ((520 - y) / 300f * 18);
            r.FillPolygon([new(215 - Half(bottom), bottom), new(215 + Half(bottom), bottom), new(215 + Half(top), top), new(215 - Half(top), top)], bands[i % 2]);
        }

        r.FillRect(183, 180, 64, 40, Rgba32.Hex("#ffe066"));
        r.FillPolygon([new(170, 180), new(260, 180), new(215, 130)], Ink);
        r.FillPolygon([new(247, 190), new(PrintWidth, 120), new(PrintWidth, 260)], new Rgba32(255, 240, 160, 90));
        r.FillPolygon([new(183, 190), new(0, 120), new(0, 260)], new Rgba32(255, 240, 160, 60));

        r.FillRect(0, 770, PrintWidth, 78, Paper);
        r.DrawTextCentred("HARBOUR LIGHTS", PrintWidth / 2, 40, 6, Paper);
        r.DrawTextCentred("SCAN ME WITH OVERPRINT", PrintWidth / 2, 792, 4, Ink);
        Frame(r, Ink);
        return r;
    }

    public static Raster SolarSystemPoster()
    {
        var r = new Raster(PrintWidth, PrintHeight);
        r.Fill(Rgba32.Hex("#070b1e"));
        // The seed fixes the star field, and so does the order of the draws: size, x, y, blue,
        // alpha. Next excludes its upper bound, so sizes are 1 to 3 and the byte casts cannot
        // overflow at 256. Lowering only blue tints stars from white to pale yellow.
        var stars = new Random(7);
        for (var i = 0; i < 260; i++)
        {
            var size = stars.Next(1, 4);
            r.FillRect(stars.Next(PrintWidth), stars.Next(PrintHeight), size, size, new Rgba32(255, 255, (byte)stars.Next(180, 256), (byte)stars.Next(120, 256)));
        }

        // The outermost orbit, radius 280, spans x 20 to 580 and y 160 to 720, clear of the border
        // and the caption strip.
        var centre = new Vector2(PrintWidth / 2f, 440);
        r.FillCircle(centre.X, centre.Y, 80, Rgba32.Hex("#ffb400"));
        r.FillCircle(centre.X, centre.Y, 62, Rgba32.Hex("#ffd95a"));
        (float Orbit, float Radius, string Colour, float Angle)[] planets =
        [
            (120, 10, "#b1a79b", 0.6f), (160, 16, "#e3b26b", 2.2f), (205, 17, "#3f7fd9", 4.0f),
            (245, 13, "#d0542f", 5.4f), (280, 0, "#000000", 0),
        ];
        // A radius of 0 marks an orbit drawn without a planet, whose colour and angle go unused.
        // Angles are in radians, and since y grows downwards they run clockwise: the third planet,
        // at 4.0 on orbit 205, lands near (166, 285).
        foreach (var (orbit, radius, colour, angle) in planets)
        {
            r.StrokeCircle(centre.X, centre.Y, orbit, 2, new Rgba32(160, 170, 220, 110));
            if (radius > 0)
            {
                r.FillCircle(centre.X + (MathF.Cos(angle) * orbit), centre.Y + (MathF.Sin(angle) * orbit), radius, Rgba32.Hex(colour));
            }
        }

        r.DrawTextCentred("THE SOLAR SYSTEM", PrintWidth / 2, 44, 5, Rgba32.Hex("#ffd95a"));
        r.DrawTextCentred("SUN, PLANETS AND ORBITS", PrintWidth / 2, 110, 3, Paper);
        r.FillRect(0, 770, PrintWidth, 78, Paper);
        r.DrawTextCentred("SCAN ME WITH OVERPRINT", PrintWidth / 2, 792, 4, Ink);
        Frame(r, Rgba32.Hex("#ffd95a"));
        return r;
    }

    /// <summary>The print whose content is not on the server: it shows the viewer's error prompt.</summary>
    public static Raster NoContentFlyer()
    {
        var r = new Raster(PrintWidth, PrintHeight);
        r.Fill(Paper);
        // Each stripe slants right by the full height, so one starting at x = -848 reaches x = 0
        // at the bottom. Starting that far left is what fills the lower left corner. Stripes 30
        // wide at a step of 60 leave equal gaps.
        for (var i = -PrintHeight; i < PrintWidth; i += 60)
        {
            r.FillPolygon([new(i, 0), new(i + 30, 0), new(i + 30 + PrintHeight, PrintHeight), new(i + PrintHeight, PrintHeight)], Rgba32.Hex("#f6d743"));
        }

        r.FillRect(60, 250, PrintWidth - 120, 340, Paper);
        r.FillCircle(PrintWidth / 2f, 380, 80, Rgba32.Hex("#d33a2c"));
        // The bar and the dot below it, centred on the red disc, form an exclamation mark; both
        // lie within the disc's span of y 300 to 460.
        r.FillRect((PrintWidth / 2) - 12, 330, 24, 70, Paper);
        r.FillRect((PrintWidth / 2) - 12, 412, 24, 22, Paper);
        r.DrawTextCentred("NO CONTENT YET", PrintWidth / 2, 500, 5, Ink);
        r.DrawTextCentred("THIS FLYER HAS NO SCENE", PrintWidth / 2, 555, 3, Ink);
        r.DrawTextCentred("COMING SOON", PrintWidth / 2, 60, 7, Ink);
        Frame(r, Ink);
        return r;
    }

    /// <summary>The toy robot's marker (String identifier).</summary>
    public static Raster ToyRobotMarker(string value) => VuMark(VuMarkInstanceId.FromString(value), "TOY ROBOT", Rgba32.Hex("#2b6cb0"), RobotHead);

    /// <summary>The rocket's marker (Numeric identifier).</summary>
    public static Raster RocketMarker(string value) =>
        VuMark(VuMarkInstanceId.FromNumber(ulong.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture)), "ROCKET " + value, Rgba32.Hex("#c53030"), RocketSketch);

    /// <summary>A coded marker with a String identifier around a drawing of what it brings up.</summary>
    public static Raster VuMark(string value, string caption, Rgba32 cellColour, Action<Raster> drawing) =>
        VuMark(VuMarkInstanceId.FromString(value), caption, cellColour, drawing);

    /// <summary>
    /// A coded marker (our own design, see <see cref="MarkerPainter"/>) whose free middle shows a drawing of
    /// what the marker brings up, drawn on a 512-pixel canvas, and a caption.
    /// </summary>
    public static Raster VuMark(VuMarkInstanceId id, string caption, Rgba32 cellColour, Action<Raster> drawing)
    {
        // The marker methods here all end in this call. RocketMarker parses its value first with
        // NumberStyles.None, so it accepts digits only: a sign, a space or an empty value throws,
        // as does a number too large for 64 bits.
        ArgumentNullException.ThrowIfNull(drawing);
        return MarkerPainter.Paint(id, MarkerPainter.DefaultSize, cellColour, caption, drawing);
    }

    /// <summary>
    /// Drawn symmetrically about x = 256 with the eyes 36 pixels to either side; the antenna ends
    /// at y 150, where the head begins.
    /// </summary>
    private static void RobotHead(Raster r)
    {
        r.FillRect(176, 150, 160, 140, Rgba32.Hex("#9aa5b1"));
        r.FillCircle(220, 205, 20, Rgba32.Hex("#ffcc00"));
        r.FillCircle(292, 205, 20, Rgba32.Hex("#ffcc00"));
        r.FillRect(206, 250, 100, 16, Ink);
        r.FillRect(250, 110, 12, 40, Ink);
        r.FillCircle(256, 106, 12, Rgba32.Hex("#e53e3e"));
    }

    /// <summary>
    /// The nose cone's base and the body share the edges x 226 and 286, and the fins mirror each
    /// other, 30 pixels outwards. The blue disc over the larger dark one leaves a 4-pixel window
    /// rim.
    /// </summary>
    private static void RocketSketch(Raster r)
    {
        var red = Rgba32.Hex("#d8342a");
        r.FillPolygon([new(256, 84), new(286, 140), new(226, 140)], red);
        r.FillRect(226, 140, 60, 130, Rgba32.Hex("#e2e2dc"));
        r.FillCircle(256, 180, 14, Ink);
        r.FillCircle(256, 180, 10, Rgba32.Hex("#5aa9e6"));
        r.FillPolygon([new(226, 220), new(196, 280), new(226, 270)], red);
        r.FillPolygon([new(286, 220), new(316, 280), new(286, 270)], red);
        r.FillPolygon([new(236, 270), new(276, 270), new(256, 310)], Rgba32.Hex("#ff9f1c"));
    }

    /// <summary>
    /// Paints over whatever lies along the edges, so the posters call it after everything else,
    /// including the caption strip.
    /// </summary>
    private static void Frame(Raster r, Rgba32 colour)
    {
        const int t = 10;
        r.FillRect(0, 0, r.Width, t, colour);
        r.FillRect(0, r.Height - t, r.Width, t, colour);
        r.FillRect(0, 0, t, r.Height, colour);
        r.FillRect(r.Width - t, 0, t, r.Height, colour);
    }
}
