/*
 * Draws the toy-shop poster and builds its meshes; tapping, colour changes and spinning are not
 * part of the model, which has no clips. Picture and Paint return rasters, and Models returns one
 * tree with a node per part. Every part is built around its own origin and no node has a
 * translation, so whoever uses the nodes must place them. Parts that belong together, such as
 * CarBody and CarWheels, share an origin and need the same placement.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The toy-shop print: a shelf that shows one toy at a time (tap the toy, or the round button, for the next), a
/// block whose colour changes with each tap, a pinwheel that spins, a balloon that pops when tapped, and a desk
/// lamp that stands in for the scene's main light.
/// </summary>
internal static class DemoToyShelfPoster
{
    public const string Name = "ToyShelfPoster";

    private static readonly Rgba32 Ink = Rgba32.Hex("#1b1f2a");
    private static readonly Rgba32 Cream = Rgba32.Hex("#fff4dc");

    public static Raster Picture()
    {
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        r.Fill(Rgba32.Hex("#ffd166"));
        // Bands 16 pixels high every 40 over the base colour. Later calls paint over earlier ones,
        // so the order in this method is the layering.
        for (var y = 0; y < r.Height; y += 40)
        {
            r.FillRect(0, y, r.Width, 16, Rgba32.Hex("#ffc43d"));
        }

        r.FillRect(60, 250, 480, 24, Rgba32.Hex("#8d5a2b"));
        r.FillRect(60, 470, 480, 24, Rgba32.Hex("#8d5a2b"));
        r.FillRect(110, 190, 110, 60, Rgba32.Hex("#e63946"));
        // The wheels come after the shelf and the car body because they overlap both: they reach
        // from y 239 to 271, and the shelf starts at 250.
        r.FillCircle(135, 255, 16, Ink);
        r.FillCircle(195, 255, 16, Ink);
        r.FillCircle(420, 420, 40, Rgba32.Hex("#f4d35e"));
        r.FillCircle(450, 390, 24, Rgba32.Hex("#f4d35e"));
        r.FillPolygon([new(470, 385), new(500, 395), new(470, 402)], Rgba32.Hex("#f77f00"));
        r.FillRect(120, 380, 90, 90, Rgba32.Hex("#457b9d"));
        r.FillCircle(300, 600, 50, Rgba32.Hex("#e63946"));
        r.DrawTextCentred("NEXT", 300, 590, 3, Cream);
        r.DrawTextCentred("TOY SHOP", r.Width / 2, 50, 7, Ink);
        r.DrawTextCentred("TAP THE TOYS", r.Width / 2, 130, 4, Ink);
        r.FillRect(0, 700, r.Width, 148, Cream);
        r.DrawTextCentred("TAP THE BLOCK TO PAINT IT", r.Width / 2, 725, 3, Ink);
        r.DrawTextCentred("TAP THE BALLOON TO POP IT", r.Width / 2, 785, 3, Ink);
        r.FillRect(0, 0, r.Width, 10, Ink);
        r.FillRect(0, r.Height - 10, r.Width, 10, Ink);
        r.FillRect(0, 0, 10, r.Height, Ink);
        r.FillRect(r.Width - 10, 0, 10, r.Height, Ink);
        return r;
    }

    /// <summary>A flat colour with a light border, the block's paints.</summary>
    public static Raster Paint(string colour)
    {
        var r = new Raster(16, 16);
        r.Fill(Rgba32.Hex("#f8f8f8"));
        // Leaves a border of 2 pixels on each side of the 16.
        r.FillRect(2, 2, 12, 12, Rgba32.Hex(colour));
        return r;
    }

    /// <summary>The toys, about 1 to 1.5 units each, the block, the pinwheel, the balloon, the button and the lamp.</summary>
    public static ModelDescription Models()
    {
        ModelMaterial Plain(string name, string colour) => new(name, Hex(colour));
        var red = Plain("Red", "#e63946");
        var dark = Plain("Tyre", "#22223b");
        var yellow = Plain("Yellow", "#f4d35e");
        var orange = Plain("Orange", "#f77f00");

        var car = ModelMesh.Box(new Vector3(1.4f, 0.4f, 0.7f)).Transformed(Matrix4x4.CreateTranslation(0, 0.4f, 0));
        car.Append(ModelMesh.Box(new Vector3(0.7f, 0.35f, 0.6f)), Matrix4x4.CreateTranslation(-0.1f, 0.78f, 0));
        // A node takes one material, so the wheels are a separate mesh from the red body, and the
        // beak is likewise separate from the duck.
        var wheels = new ModelMesh();
        foreach (var (x, z) in new[] { (-0.45f, 0.36f), (0.45f, 0.36f), (-0.45f, -0.36f), (0.45f, -0.36f) })
        {
            // The order matters. The cylinder is first centred on its 0.12 thickness, then turned
            // so that its axis lies along z, then moved to its corner. The height of 0.2 equals
            // the radius, so the wheels touch y = 0.
            wheels.Append(ModelMesh.Cylinder(0.2f, 0.2f, 0.12f, 14), Matrix4x4.CreateTranslation(0, -0.06f, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.2f, z));
        }

        // Scaled first, then lifted by the new half height, 0.5 * 0.8 = 0.4, so the duck rests on
        // y = 0.
        var duck = ModelMesh.Sphere(0.5f, 12, 18).Transformed(Matrix4x4.CreateScale(1.2f, 0.8f, 0.9f) * Matrix4x4.CreateTranslation(0, 0.4f, 0));
        duck.Append(ModelMesh.Sphere(0.3f, 10, 14), Matrix4x4.CreateTranslation(0.4f, 0.95f, 0));
        // A top radius of 0 makes a cone, and the turn points it along +x. The head ends at x =
        // 0.4 + 0.3 = 0.7 and the beak starts at 0.65, so its base is hidden inside the head.
        var beak = ModelMesh.Cylinder(0.12f, 0f, 0.3f, 10).Transformed(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.65f, 0.92f, 0));

        // Stacked from the tip up: widening to y 0.6, narrowing to 0.9, then a stem to 1.3. Each
        // piece starts at the height where the one before ends.
        var top = ModelMesh.Cylinder(0.02f, 0.55f, 0.6f, 18);
        top.Append(ModelMesh.Cylinder(0.55f, 0.1f, 0.3f, 18), Matrix4x4.CreateTranslation(0, 0.6f, 0));
        top.Append(ModelMesh.Cylinder(0.06f, 0.06f, 0.4f, 8), Matrix4x4.CreateTranslation(0, 0.9f, 0));
        var stripes = new Raster(64, 32);
        for (var i = 0; i < 8; i++)
        {
            stripes.FillRect(i * 8, 0, 8, 32, i % 2 == 0 ? Rgba32.Hex("#2a9d8f") : Rgba32.Hex("#e9c46a"));
        }

        var blades = new ModelMesh();
        for (var i = 0; i < 4; i++)
        {
            // The shift puts one corner of the blade at the origin before the turn, so the four
            // blades, 90 degrees apart, meet at the hub. Spinning the node about z therefore turns
            // them around their centre.
            blades.Append(ModelMesh.Box(new Vector3(0.18f, 0.6f, 0.03f)), Matrix4x4.CreateTranslation(0.09f, 0.3f, 0) * Matrix4x4.CreateRotationZ(i * MathF.PI / 2));
        }

        // The half height is 0.45 * 1.2 = 0.54, so the balloon's lowest point is 1.06, just above
        // the string, which runs from 0 to 1.05.
        var balloon = ModelMesh.Sphere(0.45f, 12, 18).Transformed(Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateTranslation(0, 1.6f, 0));
        balloon.Append(ModelMesh.Cylinder(0.02f, 0.02f, 1.05f, 6), Matrix4x4.Identity);

        var lamp = ModelMesh.Cylinder(0.35f, 0.3f, 0.1f, 16);
        lamp.Append(ModelMesh.Cylinder(0.04f, 0.04f, 1.4f, 8), Matrix4x4.CreateTranslation(0, 0.1f, 0));
        // The shade starts at 1.3 and the pole ends at 1.5, so the pole's top is hidden inside it.
        lamp.Append(ModelMesh.Cylinder(0.45f, 0.15f, 0.4f, 16), Matrix4x4.CreateTranslation(0, 1.3f, 0));

        // The lamp is unlit, so its shade shows its full colour whatever the scene's lighting.
        var root = new ModelNode("Toys")
            .Add(new ModelNode("CarBody") { Mesh = car, Material = red })
            .Add(new ModelNode("CarWheels") { Mesh = wheels, Material = dark })
            .Add(new ModelNode("DuckBody") { Mesh = duck, Material = yellow })
            .Add(new ModelNode("DuckBeak") { Mesh = beak, Material = orange })
            .Add(new ModelNode("Top") { Mesh = top, Material = new ModelMaterial("Stripes", Vector4.One, PngEncoder.Encode(stripes)) })
            .Add(new ModelNode("Block") { Mesh = ModelMesh.Box(new Vector3(0.8f, 0.8f, 0.8f)), Material = Plain("Wood", "#c8a165") })
            .Add(new ModelNode("Stick") { Mesh = ModelMesh.Cylinder(0.04f, 0.04f, 1.6f, 8), Material = Plain("Stick", "#8d5a2b") })
            .Add(new ModelNode("Pinwheel") { Mesh = blades, Material = Plain("Blades", "#2a9d8f") })
            .Add(new ModelNode("Balloon") { Mesh = balloon, Material = Plain("Balloon", "#ef476f") })
            .Add(new ModelNode("Button") { Mesh = ModelMesh.Cylinder(0.4f, 0.4f, 0.12f, 20), Material = red })
            .Add(new ModelNode("Lamp") { Mesh = lamp, Material = new ModelMaterial("Lampshade", new Vector4(1f, 0.93f, 0.7f, 1), Unlit: true) });
        return new ModelDescription([root], []);
    }

    /// <summary>
    /// Material colours are fractions, with alpha fixed at 1: "#e63946" becomes about (0.902,
    /// 0.224, 0.275, 1).
    /// </summary>
    private static Vector4 Hex(string colour)
    {
        var c = Rgba32.Hex(colour);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1);
    }
}
