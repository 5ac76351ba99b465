/*
 * Draws the city-guide print, models its signpost and supplies the two web pages that ship in its
 * bundle. DemoContent.GeneratedFiles calls Picture, Models and Pages, encodes the first two as PNG
 * and GLB, and stores them under paths built from Name. It looks the pages up by their exact keys,
 * so a renamed key in Pages must be renamed there too. The HTML links its style sheet by bare file
 * name, which works only while both pages share a folder. The methods keep no state between calls.
 */
using System.Numerics;
using System.Text;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The city-guide print: a signpost whose tap opens an online map in the app and whose double tap opens a
/// guide page that the bundle carries itself.
/// </summary>
internal static class DemoCityGuidePoster
{
    /// <summary>
    /// Names both the picture file and the image target's folder in DemoContent, so changing it
    /// moves the model and the pages as well.
    /// </summary>
    public const string Name = "CityGuidePoster";

    /// <summary>The online page of a single tap.</summary>
    public const string OnlinePage = "https://www.openstreetmap.org/";

    private static readonly Rgba32 Ink = Rgba32.Hex("#14213d");
    private static readonly Rgba32 Sky = Rgba32.Hex("#8ecae6");

    /// <summary>
    /// Paints back to front, since later shapes cover earlier ones: sky, buildings, grass,
    /// signpost, caption panel and finally the frame.
    /// </summary>
    public static Raster Picture()
    {
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        r.VerticalGradient(0, 520, Sky, Rgba32.Hex("#e0f2f7"));
        // The fixed seed gives the same skyline on each run, so the picture rebuilds unchanged.
        var rng = new Random(11);
        for (var x = 20; x < r.Width - 40; x += 70)
        {
            // The upper bound is exclusive, so heights run from 120 to 299 and roofs lie between y
            // 221 and 400, above the ground line at 520.
            var h = rng.Next(120, 300);
            // Buildings start 70 apart, so x % 140 alternates between 20 and 90 and neighbours
            // differ in colour.
            r.FillRect(x, 520 - h, 60, h, Rgba32.Hex(x % 140 == 20 ? "#457b9d" : "#1d3557"));
            // Windows start 20 below the roof. With h = 120 their tops are at 420, 450 and 480;
            // stopping before 500 keeps the 14-pixel panes above the grass.
            for (var wy = 540 - h; wy < 500; wy += 30)
            {
                r.FillRect(x + 10, wy, 14, 14, Rgba32.Hex("#ffd166"));
                r.FillRect(x + 36, wy, 14, 14, Rgba32.Hex("#ffd166"));
            }
        }

        r.FillRect(0, 520, r.Width, 180, Rgba32.Hex("#6a994e"));
        r.FillRect(290, 430, 20, 200, Rgba32.Hex("#8d5a2b"));
        r.FillPolygon([new(310, 450), new(470, 450), new(500, 480), new(470, 510), new(310, 510)], Rgba32.Hex("#fb8500"));
        r.DrawTextCentred("MAP", 395, 470, 3, Ink);
        r.DrawTextCentred("CITY GUIDE", r.Width / 2, 50, 7, Ink);
        r.FillRect(0, 700, r.Width, 148, Rgba32.Hex("#fefae0"));
        r.DrawTextCentred("TAP THE SIGN FOR THE MAP", r.Width / 2, 725, 3, Ink);
        r.DrawTextCentred("DOUBLE TAP FOR THE GUIDE", r.Width / 2, 785, 3, Ink);
        // The frame goes on last so that no building or panel covers it.
        r.FillRect(0, 0, r.Width, 10, Ink);
        r.FillRect(0, r.Height - 10, r.Width, 10, Ink);
        r.FillRect(0, 0, 10, r.Height, Ink);
        r.FillRect(r.Width - 10, 0, 10, r.Height, Ink);
        return r;
    }

    /// <summary>A signpost, about 2.6 units tall, with two arrow boards.</summary>
    public static ModelDescription Models()
    {
        var board = new Raster(64, 32);
        board.Fill(Rgba32.Hex("#fb8500"));
        board.FillRect(0, 0, 64, 3, Rgba32.Hex("#fefae0"));
        board.FillRect(0, 29, 64, 3, Rgba32.Hex("#fefae0"));
        board.DrawText("MAP", 14, 9, 2, Ink);
        // Shifting each mesh by half its length leaves the node's origin on the post's axis, with
        // this board reaching along +X and the second along -X.
        var arrow = ModelMesh.Box(new Vector3(1.3f, 0.4f, 0.08f)).Transformed(Matrix4x4.CreateTranslation(0.65f, 0, 0));
        var second = ModelMesh.Box(new Vector3(1.1f, 0.36f, 0.08f)).Transformed(Matrix4x4.CreateTranslation(-0.55f, 0, 0));
        var root = new ModelNode("Signpost")
            .Add(new ModelNode("Post") { Mesh = ModelMesh.Cylinder(0.08f, 0.07f, 2.6f, 10), Material = new ModelMaterial("Wood", new Vector4(0.55f, 0.35f, 0.17f, 1)) })
            .Add(new ModelNode("MapBoard") { Mesh = arrow, Material = new ModelMaterial("Board", Vector4.One, PngEncoder.Encode(board)) })
            .Add(new ModelNode("GuideBoard") { Mesh = second, Material = new ModelMaterial("Guide", new Vector4(0.13f, 0.62f, 0.74f, 1)) });
        return new ModelDescription([root], []);
    }

    /// <summary>The guide page the bundle carries, and its style sheet beside it.</summary>
    public static IReadOnlyDictionary<string, byte[]> Pages() => new Dictionary<string, byte[]>
    {
        ["pages/guide.html"] = Encoding.UTF8.GetBytes("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
              <meta charset="utf-8">
              <title>City guide</title>
              <link rel="stylesheet" href="guide.css">
            </head>
            <body>
              <h1>City guide</h1>
              <p>This page came with the print's content and opens without a network.</p>
              <ul>
                <li>Harbour lights: the lighthouse on the rock, open at dusk.</li>
                <li>City museum: pottery and marble, every day but Monday.</li>
                <li>Toy shop: on the corner of the square.</li>
              </ul>
            </body>
            </html>

            """),
        ["pages/guide.css"] = Encoding.UTF8.GetBytes("""
            body { font-family: sans-serif; margin: 2em; background: #fefae0; color: #14213d; }
            h1 { color: #fb8500; }

            """),
    };
}
