using System.Numerics;
using Overprint.Content.Imaging;

namespace Overprint.Content.Demo;

/// <summary>
/// The prints of the video demos and the pictures their content shows (clip thumbnails, control symbols, the movie
/// tile), drawn in code so that they rebuild identically.
/// </summary>
internal static class DemoVideoPictures
{
    private const int W = DemoPictures.PrintWidth;
    private const int H = DemoPictures.PrintHeight;

    private static readonly Rgba32 Ink = Rgba32.Hex("#1b1f2a");
    private static readonly Rgba32 Paper = Rgba32.Hex("#f4efe3");
    private static readonly Rgba32 Gold = Rgba32.Hex("#ffd27a");

    /// <summary>The field colours of the three trailers, as in their clips.</summary>
    public static IReadOnlyList<Rgba32> TrailerColours { get; } = [Rgba32.Hex("#b02a37"), Rgba32.Hex("#2f8f46"), Rgba32.Hex("#2b4fb8")];

    /// <summary>A cinema poster with a screen in its upper half, where the film plays.</summary>
    public static Raster FilmPoster()
    {
        var r = new Raster(W, H);
        r.VerticalGradient(0, H, Rgba32.Hex("#2a0f14"), Rgba32.Hex("#0c0507"));
        Curtains(r);
        // The screen: the video lies over it, 0.8 of the print wide, centred a little above the middle.
        r.FillRect(54, 217, 492, 282, Rgba32.Hex("#0b0b0b"));
        r.FillRect(60, 223, 480, 270, Rgba32.Hex("#1d5c7a"));
        r.DrawTextCentred("HARBOUR FILM", W / 2, 60, 6, Gold);
        r.DrawTextCentred("NOW SHOWING", W / 2, 130, 4, Paper);
        Seats(r, 560);
        r.FillRect(0, 770, W, 78, Paper);
        r.DrawTextCentred("TAP THE FILM  DOUBLE TAP FULL SCREEN", W / 2, 796, 2, Ink);
        Frame(r, Gold);
        return r;
    }

    /// <summary>A wall of three trailers: one screen at the top, three thumbnails below it.</summary>
    public static Raster TrailerWall()
    {
        var r = new Raster(W, H);
        r.Fill(Rgba32.Hex("#15171f"));
        for (var x = 0; x < W; x += 40)
        {
            r.FillRect(x, 0, 20, H, Rgba32.Hex("#1b1e28"));
        }

        r.DrawTextCentred("TRAILER WALL", W / 2, 48, 6, Gold);
        r.FillRect(54, 137, 492, 282, Rgba32.Hex("#0b0b0b"));
        r.FillRect(60, 143, 480, 270, Rgba32.Hex("#30333d"));
        for (var i = 0; i < 3; i++)
        {
            var x = 48 + (i * 180);
            r.FillRect(x, 480, 144, 81, TrailerColours[i]);
            r.DrawTextCentred((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x + 72, 500, 6, Paper);
        }

        r.DrawTextCentred("TAP A THUMBNAIL", W / 2, 620, 4, Paper);
        r.FillRect(0, 770, W, 78, Paper);
        r.DrawTextCentred("PICK A TRAILER", W / 2, 792, 4, Ink);
        Frame(r, Gold);
        return r;
    }

    /// <summary>A flyer for a movie night: a teaser screen, a ticket tile that plays the feature, a paint chip.</summary>
    public static Raster MovieNightFlyer()
    {
        var r = new Raster(W, H);
        r.VerticalGradient(0, H, Rgba32.Hex("#1a1033"), Rgba32.Hex("#3b1d5e"));
        var stars = new Random(11);
        for (var i = 0; i < 140; i++)
        {
            r.FillRect(stars.Next(W), stars.Next(H), 2, 2, new Rgba32(255, 240, 200, (byte)stars.Next(90, 220)));
        }

        r.DrawTextCentred("MOVIE NIGHT", W / 2, 48, 7, Gold);
        r.FillRect(114, 138, 372, 210, Rgba32.Hex("#0b0b0b"));
        r.FillRect(120, 144, 360, 198, Rgba32.Hex("#5b2a86"));
        r.FillRect(90, 540, 200, 120, Rgba32.Hex("#8a4b12"));
        r.DrawTextCentred("FEATURE", 190, 590, 3, Paper);
        r.FillRect(370, 560, 130, 80, Rgba32.Hex("#e7e2d6"));
        r.FillRect(0, 770, W, 78, Paper);
        r.DrawTextCentred("TAP THE TICKET FOR THE FEATURE", W / 2, 796, 2, Ink);
        Frame(r, Gold);
        return r;
    }

    /// <summary>A clip thumbnail: its colour and number; <paramref name="current"/> adds the gold frame of the clip playing.</summary>
    public static Raster Thumbnail(int clip, bool current)
    {
        var r = new Raster(160, 90);
        r.Fill(TrailerColours[clip]);
        r.DrawTextCentred((clip + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 80, 24, 6, Paper);
        if (current)
        {
            Border(r, 10, Gold);
        }
        else
        {
            Border(r, 3, Rgba32.Hex("#0b0b0b"));
        }

        return r;
    }

    /// <summary>The ticket tile that opens the feature in the full-screen player.</summary>
    public static Raster TicketTile()
    {
        var r = new Raster(200, 120);
        r.Fill(Rgba32.Hex("#8a4b12"));
        Border(r, 6, Gold);
        r.FillPolygon([new Vector2(80, 30), new Vector2(80, 90), new Vector2(130, 60)], Paper);
        return r;
    }

    /// <summary>A round control symbol on a dark disc: -1 rewind, +1 forward.</summary>
    public static Raster ControlSymbol(int direction)
    {
        const int size = 128;
        var r = new Raster(size, size);
        r.FillCircle(64, 64, 60, new Rgba32(20, 24, 32, 170));
        for (var k = 0; k < 2; k++)
        {
            var tip = direction > 0 ? 70 + (k * 26) - 26 : 58 - (k * 26) + 26;
            var back = direction > 0 ? tip - 30 : tip + 30;
            r.FillPolygon([new Vector2(back, 40), new Vector2(back, 88), new Vector2(tip, 64)], Rgba32.White);
        }

        return r;
    }

    private static void Curtains(Raster r)
    {
        for (var x = 0; x < 54; x += 9)
        {
            r.FillRect(x, 0, 5, 520, Rgba32.Hex("#7a1420"));
            r.FillRect(W - x - 5, 0, 5, 520, Rgba32.Hex("#7a1420"));
        }
    }

    private static void Seats(Raster r, int top)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var x = 30 + ((row % 2) * 24); x < W - 30; x += 48)
            {
                r.FillCircle(x, top + (row * 48), 18, Rgba32.Hex("#5a1a24"));
            }
        }
    }

    private static void Border(Raster r, int t, Rgba32 colour)
    {
        r.FillRect(0, 0, r.Width, t, colour);
        r.FillRect(0, r.Height - t, r.Width, t, colour);
        r.FillRect(0, 0, t, r.Height, colour);
        r.FillRect(r.Width - t, 0, t, r.Height, colour);
    }

    private static void Frame(Raster r, Rgba32 colour) => Border(r, 10, colour);
}
