/*
 * Builds the content of the toy-shop demo in code: the placed fittings, three toy models, two
 * sounds and the printed picture. The model methods each return a fresh ModelDescription of nodes
 * and animations, and an animation channel finds its node by name, so a renamed node needs its
 * channel renamed too. MusicBox and Toot hand a wave function to Tone, which samples it at
 * SampleRate and softens both ends. Picture paints onto one raster from back to front, so the
 * order of its calls decides what stays visible. No method keeps state between calls.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The toy-shop print, whose content grows on tap: two pedestals load a teddy or a train (one group, one shown
/// at a time) and a sign loads a shelf of blocks. Each toy is a further bundle of its own.
/// </summary>
internal static class DemoToyShop
{
    public const string Target = "ToyShopPoster";

    public const string Teddy = "ToyShopTeddy";

    public const string Train = "ToyShopTrain";

    public const string Shelf = "ToyShopShelf";

    /// <summary>The placed scene's own pieces: two pedestals and a sign board.</summary>
    public static ModelDescription Fittings()
    {
        // Shared by the sign and its post, so one colour change reaches both.
        var wood = new ModelMaterial("Wood", new Vector4(0.55f, 0.36f, 0.2f, 1));
        return new ModelDescription(
        [
            new ModelNode("Pedestal") { Mesh = ModelMesh.Cylinder(0.9f, 0.8f, 0.5f, 24), Material = new ModelMaterial("Felt", new Vector4(0.2f, 0.45f, 0.35f, 1)) },
            new ModelNode("Sign") { Mesh = ModelMesh.Box(new Vector3(1.6f, 0.9f, 0.12f)).Transformed(Matrix4x4.CreateTranslation(0, 0.9f, 0)), Material = wood },
            new ModelNode("Post") { Mesh = ModelMesh.Box(new Vector3(0.12f, 0.9f, 0.12f)).Transformed(Matrix4x4.CreateTranslation(0, 0.45f, 0)), Material = wood },
        ], []);
    }

    /// <summary>A brown teddy bear about 2 units tall that sways ("Sway", 2 s).</summary>
    public static ModelDescription TeddyModel()
    {
        // The bear faces negative Z: snout and eyes sit at z = -0.36 on a head of radius 0.42, so
        // they break through its front. Paws and feet lean the same way.
        var fur = new ModelMaterial("Fur", new Vector4(0.62f, 0.4f, 0.22f, 1));
        var snout = new ModelMaterial("Snout", new Vector4(0.9f, 0.75f, 0.55f, 1));
        var dark = new ModelMaterial("Eyes", new Vector4(0.1f, 0.08f, 0.06f, 1));
        // Each ball's mesh stays around its own origin and the node's translation puts it in
        // place. All balls hang directly from the root, so turning the root moves the whole bear
        // as one piece.
        ModelNode Ball(string name, Vector3 at, float radius, ModelMaterial m) => new(name) { Translation = at, Mesh = ModelMesh.Sphere(radius, 10, 16), Material = m };
        var root = new ModelNode("Teddy")
            .Add(Ball("Belly", new Vector3(0, 0.7f, 0), 0.6f, fur))
            .Add(Ball("Head", new Vector3(0, 1.55f, 0), 0.42f, fur))
            .Add(Ball("EarL", new Vector3(-0.32f, 1.9f, 0), 0.15f, fur))
            .Add(Ball("EarR", new Vector3(0.32f, 1.9f, 0), 0.15f, fur))
            .Add(Ball("Snout", new Vector3(0, 1.48f, -0.36f), 0.16f, snout))
            .Add(Ball("EyeL", new Vector3(-0.15f, 1.66f, -0.36f), 0.06f, dark))
            .Add(Ball("EyeR", new Vector3(0.15f, 1.66f, -0.36f), 0.06f, dark))
            .Add(Ball("PawL", new Vector3(-0.6f, 0.85f, -0.1f), 0.2f, fur))
            .Add(Ball("PawR", new Vector3(0.6f, 0.85f, -0.1f), 0.2f, fur))
            .Add(Ball("FootL", new Vector3(-0.3f, 0.15f, -0.15f), 0.22f, fur))
            .Add(Ball("FootR", new Vector3(0.3f, 0.15f, -0.15f), 0.22f, fur));
        // One key time for each rotation below, in the same order: upright, one side, upright,
        // other side, upright. The first and last poses are equal, so the sway can repeat without
        // a jump.
        float[] t = [0f, 0.5f, 1f, 1.5f, 2f];
        // The channel name must equal the root node's name. The root's origin lies at foot height,
        // so the bear rocks about its feet, by 0.12 radians or about 7 degrees each way.
        var sway = new ModelChannel("Teddy", t)
        {
            Rotations = [Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f), Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.12f), Quaternion.Identity],
        };
        return new ModelDescription([root], [new ModelAnimation("Sway", [sway])]);
    }

    /// <summary>A red toy engine with a blue carriage, about 3 units long, whose wheels turn ("Roll", 1 s).</summary>
    public static ModelDescription TrainModel()
    {
        var red = new ModelMaterial("Red", new Vector4(0.85f, 0.18f, 0.16f, 1));
        var blue = new ModelMaterial("Blue", new Vector4(0.2f, 0.4f, 0.85f, 1));
        var black = new ModelMaterial("Black", new Vector4(0.12f, 0.12f, 0.14f, 1));
        var root = new ModelNode("Train")
            .Add(new ModelNode("Engine") { Translation = new Vector3(0.7f, 0.55f, 0), Mesh = ModelMesh.Box(new Vector3(1.3f, 0.6f, 0.7f)), Material = red })
            .Add(new ModelNode("Cab") { Translation = new Vector3(0.35f, 1.05f, 0), Mesh = ModelMesh.Box(new Vector3(0.6f, 0.5f, 0.7f)), Material = red })
            .Add(new ModelNode("Chimney") { Translation = new Vector3(1.1f, 0.85f, 0), Mesh = ModelMesh.Cylinder(0.12f, 0.16f, 0.45f, 12), Material = black })
            .Add(new ModelNode("Carriage") { Translation = new Vector3(-0.85f, 0.6f, 0), Mesh = ModelMesh.Box(new Vector3(1.3f, 0.7f, 0.7f)), Material = blue });
        var wheels = new List<ModelChannel>();
        // Nine keys from 0 to 1 s, an eighth of a turn (45 degrees) apart. A full turn ends in the
        // pose it began with, so keys at the two ends alone would show no movement; the steps
        // between them fix the path and direction.
        var times = Enumerable.Range(0, 9).Select(i => i / 8f).ToArray();
        // The negative angle about Z makes the wheels roll towards positive X, the end where the
        // engine is.
        var turn = times.Select(f => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Tau * f)).ToArray();
        // Counts on through both loops, so the names run from Wheel0 to Wheel7; x = -0.45 with z =
        // 0.38 gives Wheel5.
        var i = 0;
        foreach (var x in new[] { 1.15f, 0.3f, -0.45f, -1.25f })
        {
            foreach (var z in new[] { -0.38f, 0.38f })
            {
                var name = $"Wheel{i++}";
                // The wheel's centre is 0.22 up and its radius is 0.22, so it just touches y = 0.
                // The left matrix applies first: the cylinder drops by half its 0.1 thickness,
                // then a quarter turn about X lays its axis along Z. This is baked into the mesh
                // because the channel drives the node's own rotation.
                root.Add(new ModelNode(name)
                {
                    Translation = new Vector3(x, 0.22f, z),
                    Mesh = ModelMesh.Cylinder(0.22f, 0.22f, 0.1f, 12).Transformed(Matrix4x4.CreateTranslation(0, -0.05f, 0) * Matrix4x4.CreateRotationX(MathF.PI / 2)),
                    Material = black,
                });
                // Uses the same name as the node just added, which ties the two together. All
                // eight channels are given the same time and rotation arrays, so the wheels turn
                // in step.
                wheels.Add(new ModelChannel(name, times) { Rotations = turn });
            }
        }

        return new ModelDescription([root], [new ModelAnimation("Roll", wheels)]);
    }

    /// <summary>A shelf of three coloured letter blocks.</summary>
    public static ModelDescription ShelfModel()
    {
        var root = new ModelNode("Shelf")
            .Add(new ModelNode("Board") { Translation = new Vector3(0, 0.1f, 0), Mesh = ModelMesh.Box(new Vector3(3.2f, 0.2f, 0.9f)), Material = new ModelMaterial("Pine", new Vector4(0.85f, 0.68f, 0.42f, 1)) });
        // Colours and letters are matched by index and the loop below takes three, so a further
        // block needs an entry in both arrays and a higher loop limit.
        string[] colours = ["#e53e3e", "#38a169", "#3182ce"];
        string[] letters = ["A", "B", "C"];
        for (var i = 0; i < 3; i++)
        {
            var face = new Raster(32, 32);
            face.Fill(Rgba32.Hex(colours[i]));
            face.DrawTextCentred(letters[i], 16, 5, 3, Rgba32.Hex("#ffffff"));
            // Blocks stand at x = -1.05, 0 and 1.05, which leaves gaps of about 0.25 between their
            // 0.8 wide sides. The outer two are turned by 0.2 radians in opposite ways and the
            // middle one stays straight.
            root.Add(new ModelNode("Block" + letters[i])
            {
                Translation = new Vector3(-1.05f + (i * 1.05f), 0.6f, 0),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f * (i - 1)),
                Mesh = ModelMesh.Box(new Vector3(0.8f, 0.8f, 0.8f)),
                Material = new ModelMaterial("Block" + letters[i], Vector4.One, PngEncoder.Encode(face)),
            });
        }

        return new ModelDescription([root], []);
    }

    /// <summary>A music box's little tune, 4 s, that the teddy plays and pauses on taps.</summary>
    public static float[] MusicBox()
    {
        // Frequencies in hertz, played in order at half a second each; eight of them give the 4 s,
        // or 88200 samples.
        float[] notes = [659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f];
        var all = new List<float>();
        foreach (var hz in notes)
        {
            // Time starts again at 0 for each note, so each is struck afresh and fades to about
            // 0.14 of its strength by its end. The octave above is mixed in at 0.3, and the sum
            // stays within 0.35 * 1.3 = 0.455, clear of clipping at 1.
            all.AddRange(Tone(0.5f, t => 0.35f * MathF.Exp(-4 * t) * (MathF.Sin(MathF.Tau * hz * t) + (0.3f * MathF.Sin(MathF.Tau * 2 * hz * t)))));
        }

        return [.. all];
    }

    /// <summary>Two toots of a toy whistle, 1 s.</summary>
    public static float[] Toot() =>
        Tone(1f, t => (t % 0.5f) < 0.38f ? 0.3f * (MathF.Sin(MathF.Tau * 740 * t) + (0.5f * MathF.Sin(MathF.Tau * 1110 * t))) : 0f);

    /// <summary>
    /// Samples per second of both sounds; whoever stores or plays them needs this same rate to keep
    /// pitch and length.
    /// </summary>
    public static int SampleRate => 22050;

    /// <summary>
    /// Samples the wave at evenly spaced times from 0. The count is cut down to a whole number, so
    /// 0.5 s gives 11025 samples.
    /// </summary>
    private static float[] Tone(float seconds, Func<float, float> wave)
    {
        var n = (int)(seconds * SampleRate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Ramps the first and last 10 ms, about 220 samples each, so that a sound starts at
            // zero and ends close to it; an abrupt step there would click.
            samples[i] = wave(t) * Math.Min(1f, Math.Min(t / 0.01f, (seconds - t) / 0.01f));
        }

        return samples;
    }

    /// <summary>The poster: a shop window with toys on display.</summary>
    public static Raster Picture()
    {
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        var ink = Rgba32.Hex("#1b1f2a");
        r.Fill(Rgba32.Hex("#fbe7c6"));
        r.FillRect(40, 150, 520, 520, Rgba32.Hex("#2f6f8f"));
        r.FillRect(60, 170, 480, 480, Rgba32.Hex("#bfe3f2"));
        // Ten stripes of 52 fill the window's 520 exactly. Whole-number division gives 0 for x =
        // 40, 1 for 92 and 9 for 508, so the colours alternate.
        for (var x = 40; x < 560; x += 52)
        {
            r.FillRect(x, 110, 52, 40, (x / 52) % 2 == 0 ? Rgba32.Hex("#e53e3e") : Rgba32.Hex("#fdfdfd"));
        }

        r.FillRect(60, 560, 480, 24, Rgba32.Hex("#8a5a32"));
        r.FillCircle(180, 470, 70, Rgba32.Hex("#9e6638"));
        r.FillCircle(180, 370, 50, Rgba32.Hex("#9e6638"));
        r.FillCircle(145, 330, 18, Rgba32.Hex("#9e6638"));
        r.FillCircle(215, 330, 18, Rgba32.Hex("#9e6638"));
        r.FillRect(320, 470, 170, 80, Rgba32.Hex("#d8342a"));
        r.FillRect(330, 420, 70, 50, Rgba32.Hex("#d8342a"));
        r.FillCircle(350, 555, 20, ink);
        r.FillCircle(460, 555, 20, ink);
        r.DrawTextCentred("THE TOY SHOP", r.Width / 2, 40, 6, Rgba32.Hex("#2f6f8f"));
        r.DrawTextCentred("TAP A PEDESTAL OR THE SIGN", r.Width / 2, 690, 3, ink);
        r.FillRect(0, 770, r.Width, 78, Rgba32.Hex("#f4efe3"));
        r.DrawTextCentred("SCAN ME WITH OVERPRINT", r.Width / 2, 792, 4, ink);
        // The border goes on last so that it covers the ends of the full-width strip above.
        r.FillRect(0, 0, r.Width, 10, ink);
        r.FillRect(0, r.Height - 10, r.Width, 10, ink);
        r.FillRect(0, 0, 10, r.Height, ink);
        r.FillRect(r.Width - 10, 0, 10, r.Height, ink);
        return r;
    }
}
