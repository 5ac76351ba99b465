/*
 * Draws the museum print as a raster and describes, as a small node tree, the objects that go with
 * it. Picture paints in layers on a canvas of the shared print size, so later calls cover earlier
 * ones and the frame goes on last. Models paints two small textures, encodes them as PNG into
 * materials, and assembles the meshes by appending translated primitives. The two methods do not
 * call each other; they share the clay and glaze colours, so the drawn amphora and the modelled
 * one match. Sizes and the random seed are fixed in the code, so a rebuild repeats the same
 * drawing steps.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The museum print: an amphora on a plinth and a bust on its stand, both lifted off the print for a closer look
/// by a double tap and turned with a two-finger twist.
/// </summary>
internal static class DemoMuseumPoster
{
    public const string Name = "MuseumPoster";

    private static readonly Rgba32 Wall = Rgba32.Hex("#2d1f1a");
    private static readonly Rgba32 Gold = Rgba32.Hex("#d8b15a");
    private static readonly Rgba32 Clay = Rgba32.Hex("#c4672f");
    private static readonly Rgba32 Glaze = Rgba32.Hex("#1c1410");

    public static Raster Picture()
    {
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        r.VerticalGradient(0, r.Height, Rgba32.Hex("#3a2a22"), Wall);
        // The gold rectangle goes first and the pale one, inset by 12 pixels on each side, covers
        // its middle, which leaves a gold border.
        r.FillRect(120, 170, 360, 460, Gold);
        r.FillRect(132, 182, 336, 436, Rgba32.Hex("#e9dcc0"));
        // An amphora's outline: foot, swelling body, neck and lip, with two handles.
        r.FillPolygon([new(270, 560), new(330, 560), new(345, 535), new(255, 535)], Clay);
        r.FillPolygon([new(255, 535), new(345, 535), new(390, 420), new(360, 320), new(240, 320), new(210, 420)], Clay);
        r.FillRect(268, 250, 64, 72, Clay);
        r.FillRect(256, 238, 88, 14, Clay);
        r.StrokeCircle(238, 300, 26, 7, Clay);
        r.StrokeCircle(362, 300, 26, 7, Clay);
        // Three glaze bands, at y 380, 414 and 448. Their left edge, 222, is the body's edge at y
        // 380: the outline runs from x 240 at y 320 to x 210 at y 420, so 60% of the way down it
        // is 240 - 18 = 222.
        for (var y = 380; y < 480; y += 34)
        {
            r.FillRect(222, y, 156, 10, Glaze);
        }

        r.DrawTextCentred("CITY MUSEUM", r.Width / 2, 50, 6, Gold);
        r.DrawTextCentred("ANCIENT POTTERY", r.Width / 2, 115, 3, Rgba32.Hex("#e9dcc0"));
        // The caption strip runs from 700 to the bottom edge, 700 + 148 = 848, so a different
        // print height needs a new value here.
        r.FillRect(0, 700, r.Width, 148, Rgba32.Hex("#e9dcc0"));
        r.DrawTextCentred("DOUBLE TAP TO INSPECT", r.Width / 2, 725, 4, Wall);
        r.DrawTextCentred("TWIST TO TURN", r.Width / 2, 785, 4, Wall);
        Frame(r, Gold);
        return r;
    }

    /// <summary>The amphora (1.9 units tall), its plinth, and a bust on a stand, each a node of its own.</summary>
    public static ModelDescription Models()
    {
        var bands = new Raster(64, 64);
        bands.Fill(Clay);
        // Bands start at y 6, 22, 38 and 54. The dots below sit at y 30 to 33, in the gap between
        // the second and third band, and their step of 8 divides 64, so the pattern continues
        // across the left and right edges.
        for (var y = 6; y < 64; y += 16)
        {
            bands.FillRect(0, y, 64, 5, Glaze);
        }

        for (var x = 0; x < 64; x += 8)
        {
            bands.FillRect(x, 30, 4, 4, Rgba32.Hex("#f0d9b5"));
        }

        var pottery = new ModelMaterial("Pottery", Vector4.One, PngEncoder.Encode(bands));
        // The amphora is stacked from its foot: each cylinder is lifted by the sum of the heights
        // below it, 0.18, 0.73, 1.33 and 1.75, ending at 1.87. Changing one height means moving
        // the pieces above it, or a gap or overlap appears.
        var amphora = ModelMesh.Cylinder(0.32f, 0.22f, 0.18f, 20);
        amphora.Append(ModelMesh.Cylinder(0.22f, 0.62f, 0.55f, 20), Matrix4x4.CreateTranslation(0, 0.18f, 0));
        amphora.Append(ModelMesh.Cylinder(0.62f, 0.3f, 0.6f, 20), Matrix4x4.CreateTranslation(0, 0.73f, 0));
        amphora.Append(ModelMesh.Cylinder(0.2f, 0.18f, 0.42f, 16), Matrix4x4.CreateTranslation(0, 1.33f, 0));
        amphora.Append(ModelMesh.Cylinder(0.18f, 0.3f, 0.12f, 16), Matrix4x4.CreateTranslation(0, 1.75f, 0));
        foreach (var side in new[] { -1f, 1f })
        {
            // An upright bar at 0.42 from the axis and a cross bar from 0.17 to 0.43 form each
            // handle; the cross bar's inner end sinks into the neck, whose radius there is about
            // 0.19.
            amphora.Append(ModelMesh.Box(new Vector3(0.08f, 0.5f, 0.08f)), Matrix4x4.CreateTranslation(side * 0.42f, 1.35f, 0));
            amphora.Append(ModelMesh.Box(new Vector3(0.26f, 0.08f, 0.08f)), Matrix4x4.CreateTranslation(side * 0.3f, 1.6f, 0));
        }

        var marble = new Raster(64, 64);
        marble.Fill(Rgba32.Hex("#e8e4dc"));
        // The fixed seed keeps the veins the same from run to run. The order of the Next calls (x,
        // y, length) is part of that: an extra call would shift the veins after it.
        var veins = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            marble.FillRect(veins.Next(64), veins.Next(64), veins.Next(2, 8), 1, Rgba32.Hex("#b9b2a6"));
        }

        var stone = new ModelMaterial("Marble", Vector4.One, PngEncoder.Encode(marble));
        var bust = ModelMesh.Box(new Vector3(0.9f, 0.45f, 0.5f)).Transformed(Matrix4x4.CreateTranslation(0, 0.22f, 0));
        bust.Append(ModelMesh.Cylinder(0.14f, 0.12f, 0.3f, 12), Matrix4x4.CreateTranslation(0, 0.45f, 0));
        // The scale must come before the translation. With the factors swapped, the 1.1 would also
        // stretch the offset and raise the head's centre from 0.98 to about 1.08.
        bust.Append(ModelMesh.Sphere(0.3f, 12, 16), Matrix4x4.CreateScale(0.9f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0, 0.98f, 0));
        bust.Append(ModelMesh.Box(new Vector3(0.08f, 0.16f, 0.14f)), Matrix4x4.CreateTranslation(0, 0.95f, 0.3f));

        // The four nodes are siblings without a translation, so this description does not stand
        // the amphora on the plinth or the bust on its stand. Plinth and bust share one material
        // object.
        var root = new ModelNode("Museum")
            .Add(new ModelNode("Plinth") { Mesh = ModelMesh.Box(new Vector3(1.6f, 0.3f, 1.6f)), Material = stone })
            .Add(new ModelNode("Amphora") { Mesh = amphora, Material = pottery })
            .Add(new ModelNode("Stand") { Mesh = ModelMesh.Cylinder(0.35f, 0.3f, 0.9f, 16), Material = new ModelMaterial("Basalt", new Vector4(0.2f, 0.2f, 0.22f, 1)) })
            .Add(new ModelNode("Bust") { Mesh = bust, Material = stone });
        return new ModelDescription([root], []);
    }

    private static void Frame(Raster r, Rgba32 colour)
    {
        r.FillRect(0, 0, r.Width, 10, colour);
        r.FillRect(0, r.Height - 10, r.Width, 10, colour);
        r.FillRect(0, 0, 10, r.Height, colour);
        r.FillRect(r.Width - 10, 0, 10, r.Height, colour);
    }
}
