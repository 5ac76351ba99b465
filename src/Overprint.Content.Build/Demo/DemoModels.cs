/*
 * Builds the lighthouse, solar system, toy robot and rocket as trees of nodes with generated
 * meshes, textures and keyframe animations. Each public method paints its textures, assembles the
 * tree and then adds channels that find their nodes by name, so renaming a node means renaming its
 * channel too. Spin supplies full-turn rotations, while Banded and Speckled paint shared kinds of
 * texture. Child nodes move with their parents, which is how pivots swing the beam and the
 * planets. Random textures use fixed seeds, so repeated builds agree.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>The demo scenes' models, generated so that they rebuild identically and need no download.</summary>
internal static class DemoModels
{
    /// <summary>A striped lighthouse on a rock, about 6 units tall, with a beam that sweeps round ("Sweep", 4 s).</summary>
    public static ModelDescription Lighthouse()
    {
        var stripes = new Raster(64, 64);
        for (var band = 0; band < 6; band++)
        {
            // Six bands do not divide 64 evenly: they start at 0, 10, 21, 32, 42 and 53. The extra
            // row of height closes the gaps left by integer division, and the last band ends
            // exactly at 64.
            stripes.FillRect(0, band * 64 / 6, 64, (64 / 6) + 1, band % 2 == 0 ? Rgba32.Hex("#c8202f") : Rgba32.Hex("#f7f7f2"));
        }

        var rockTexture = Speckled(Rgba32.Hex("#55524d"), Rgba32.Hex("#2f2d2a"), 11);
        var lamp = new ModelMaterial("Lamp", new Vector4(1f, 0.9f, 0.45f, 1), Unlit: true);
        var beamMaterial = new ModelMaterial("Beam", new Vector4(1f, 0.95f, 0.6f, 0.35f), Unlit: true);
        // A cone of light that widens away from the lamp, lying along +X.
        var beamMesh = ModelMesh.Cylinder(0.12f, 0.9f, 6f, 12)
            .Transformed(Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.6f, 0, 0));

        // Cylinders rise from their node's origin, so each part starts where the one below ends:
        // rock to 0.8, tower to 4.8, lamp room to 5.6, then the roof. The beam's pivot at 5.2 is
        // halfway up the lamp room.
        var root = new ModelNode("Lighthouse")
            .Add(new ModelNode("Rock")
            {
                Mesh = ModelMesh.Cylinder(2.2f, 1.5f, 0.8f, 10),
                Material = new ModelMaterial("Rock", Vector4.One, PngEncoder.Encode(rockTexture)),
            })
            .Add(new ModelNode("Tower")
            {
                Translation = new Vector3(0, 0.8f, 0),
                Mesh = ModelMesh.Cylinder(1f, 0.7f, 4f, 24),
                Material = new ModelMaterial("Stripes", Vector4.One, PngEncoder.Encode(stripes)),
            })
            .Add(new ModelNode("LampRoom") { Translation = new Vector3(0, 4.8f, 0), Mesh = ModelMesh.Cylinder(0.75f, 0.75f, 0.8f, 16), Material = lamp })
            .Add(new ModelNode("Roof")
            {
                Translation = new Vector3(0, 5.6f, 0),
                Mesh = ModelMesh.Cylinder(0.95f, 0f, 0.7f, 16),
                Material = new ModelMaterial("Roof", new Vector4(0.11f, 0.12f, 0.16f, 1)),
            })
            .Add(new ModelNode("BeamPivot") { Translation = new Vector3(0, 5.2f, 0) }
                .Add(new ModelNode("Beam") { Mesh = beamMesh, Material = beamMaterial }))
            .Add(Boat());

        // The boat rocks on the swell while the beam sweeps round, both in one four-second loop.
        var rocking = Enumerable.Range(0, 9).Select(i => i * 0.5f).ToArray();
        // Keys every half second hit the peaks and zeros of a two-second sine, so the boat tilts
        // 0.1 radian to each side, twice per loop. It is level at 0 and at 4 seconds, so the loop
        // has no jump.
        var rock = new ModelChannel("Boat", rocking)
        {
            Rotations = rocking.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * MathF.Sin(t * MathF.PI))).ToArray(),
        };
        // Adding the boat's channel to the sweep's own animation makes one clip play both. A
        // second animation would have to be started separately.
        var sweep = Spin("Sweep", "BeamPivot", 4f, 1);
        return new ModelDescription([root], [sweep with { Channels = [.. sweep.Channels, rock] }]);
    }

    /// <summary>A small sailing boat, about 2 units long, off the rock.</summary>
    private static ModelNode Boat()
    {
        var planks = new Raster(64, 32);
        planks.Fill(Rgba32.Hex("#7a4a26"));
        for (var y = 0; y < 32; y += 8)
        {
            // Dark seams at rows 0, 8, 16 and 24 divide the texture into four planks.
            planks.FillRect(0, y, 64, 2, Rgba32.Hex("#5a3418"));
        }

        // Boxes are centred on their origin, so the hull ends at x = 1.1 and the bow block,
        // spanning 1.0 to 1.6, overlaps it slightly. Appending it to the same mesh lets one node
        // and one material cover both.
        var hull = ModelMesh.Box(new Vector3(2.2f, 0.5f, 0.8f));
        hull.Append(ModelMesh.Box(new Vector3(0.6f, 0.35f, 0.56f)), Matrix4x4.CreateTranslation(1.3f, 0.05f, 0));
        var sail = ModelMesh.Box(new Vector3(0.9f, 1.6f, 0.04f));
        // Lifting the boat by half the hull's height puts its bottom at y = 0. The mast then
        // starts on the deck, 0.25 above the boat's origin, and the sail's front edge at x = -0.05
        // meets the mast.
        return new ModelNode("Boat") { Translation = new Vector3(5f, 0.25f, 1.5f) }
            .Add(new ModelNode("Hull") { Mesh = hull, Material = new ModelMaterial("Planks", Vector4.One, PngEncoder.Encode(planks)) })
            .Add(new ModelNode("Mast")
            {
                Translation = new Vector3(0, 0.25f, 0),
                Mesh = ModelMesh.Cylinder(0.05f, 0.04f, 2.1f, 8),
                Material = new ModelMaterial("Mast", new Vector4(0.35f, 0.22f, 0.12f, 1)),
            })
            .Add(new ModelNode("Sail")
            {
                Translation = new Vector3(-0.5f, 1.35f, 0),
                Mesh = sail,
                Material = new ModelMaterial("Sail", new Vector4(0.96f, 0.94f, 0.88f, 1)),
            });
    }

    /// <summary>A sun and four planets on orbits ("Orbits", 12 s, the inner planets turning faster).</summary>
    public static ModelDescription SolarSystem()
    {
        var sun = new ModelNode("Sun")
        {
            Mesh = ModelMesh.Sphere(1.2f, 16, 24),
            // Grey bands under a yellow base colour: a tap's colour replaces the yellow instead of muddying it.
            Material = new ModelMaterial("Sun", new Vector4(1f, 0.8f, 0.16f, 1), PngEncoder.Encode(Banded("#ffffff", "#dcdcdc", 8)), Unlit: true),
        };
        var root = new ModelNode("SolarSystem").Add(sun);
        (string Name, float Orbit, float Radius, string A, string B, int Turns)[] planets =
        [
            ("Mercury", 2.0f, 0.22f, "#b1a79b", "#8d857b", 4),
            ("Venus", 2.8f, 0.35f, "#e3b26b", "#c9954f", 3),
            ("Earth", 3.7f, 0.38f, "#3f7fd9", "#3fa34d", 2),
            ("Mars", 4.6f, 0.28f, "#d0542f", "#a33d22", 1),
        ];
        // Channels from all planets are collected here so that a single 12-second clip drives them
        // together.
        var channels = new List<ModelChannel>();
        foreach (var (name, orbit, radius, a, b, turns) in planets)
        {
            // The pivot stays at the sun's centre and the planet hangs off it at the orbit's
            // radius, so turning the pivot carries the planet round. Turning the planet's own node
            // would only spin it on the spot.
            var pivot = new ModelNode(name + "Orbit");
            pivot.Add(new ModelNode(name)
            {
                Translation = new Vector3(orbit, 0, 0),
                Mesh = ModelMesh.Sphere(radius, 10, 16),
                Material = new ModelMaterial(name, Vector4.One, PngEncoder.Encode(Banded(a, b, 5))),
            });
            root.Add(pivot);
            // Only the channels of Spin's result are kept. Whole turns bring each planet back to
            // its start at 12 seconds: Mercury takes 3 seconds a turn, Mars the full 12.
            channels.AddRange(Spin("Orbits", pivot.Name, 12f, turns).Channels);
        }

        return new ModelDescription([root], [new ModelAnimation("Orbits", channels)]);
    }

    /// <summary>A boxy toy robot, about 3 units tall, that waves its right arm ("Wave", 2 s).</summary>
    public static ModelDescription ToyRobot()
    {
        var face = new Raster(64, 64);
        face.Fill(Rgba32.Hex("#6f8296"));
        face.FillCircle(20, 24, 8, Rgba32.Hex("#ffcc00"));
        face.FillCircle(44, 24, 8, Rgba32.Hex("#ffcc00"));
        face.FillRect(18, 44, 28, 6, Rgba32.Hex("#1b1f2a"));
        var metal = new ModelMaterial("Metal", Vector4.One, PngEncoder.Encode(Speckled(Rgba32.Hex("#6f8296"), Rgba32.Hex("#56677a"), 5)));
        var faceMaterial = new ModelMaterial("Face", Vector4.One, PngEncoder.Encode(face));
        var red = new ModelMaterial("Red", new Vector4(0.9f, 0.24f, 0.24f, 1));
        var dark = new ModelMaterial("Dark", new Vector4(0.18f, 0.2f, 0.25f, 1));

        // Positions refer to the box's centre and are relative to the parent. A leg 0.9 tall at y
        // = 0.45 therefore stands on the ground, and the face at z = 0.36 sits just in front of
        // the head, whose front is at 0.35.
        ModelNode Part(string name, Vector3 at, Vector3 size, ModelMaterial material) =>
            new(name) { Translation = at, Mesh = ModelMesh.Box(size), Material = material };

        // Hanging the box below its origin puts the node's origin at the shoulder, so a rotation
        // swings the arm rather than turning it about its middle. Both arms share this mesh.
        var arm = ModelMesh.Box(new Vector3(0.3f, 1.0f, 0.3f)).Transformed(Matrix4x4.CreateTranslation(0, -0.5f, 0));
        var root = new ModelNode("ToyRobot")
            .Add(Part("LeftLeg", new Vector3(-0.3f, 0.45f, 0), new Vector3(0.35f, 0.9f, 0.4f), dark))
            .Add(Part("RightLeg", new Vector3(0.3f, 0.45f, 0), new Vector3(0.35f, 0.9f, 0.4f), dark))
            .Add(Part("Body", new Vector3(0, 1.45f, 0), new Vector3(1.2f, 1.1f, 0.7f), metal))
            // The face is a plate on the head's front (+Z), not painted round the whole head.
            .Add(Part("Head", new Vector3(0, 2.35f, 0), new Vector3(0.8f, 0.7f, 0.7f), metal)
                .Add(Part("Face", new Vector3(0, 0, 0.36f), new Vector3(0.7f, 0.6f, 0.02f), faceMaterial)))
            .Add(Part("Antenna", new Vector3(0, 2.9f, 0), new Vector3(0.08f, 0.4f, 0.08f), dark))
            .Add(new ModelNode("AntennaTip") { Translation = new Vector3(0, 3.15f, 0), Mesh = ModelMesh.Sphere(0.12f, 8, 12), Material = red })
            .Add(new ModelNode("LeftArm") { Translation = new Vector3(-0.78f, 1.95f, 0), Mesh = arm, Material = metal })
            .Add(new ModelNode("RightArm") { Translation = new Vector3(0.78f, 1.95f, 0), Mesh = arm, Material = metal });

        // A positive turn about Z swings the hanging right arm outwards and up: 2.6 radians is
        // about 149 degrees from rest, 2.1 about 120.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.6f);
        var wave = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.1f);
        // The arm goes up, dips, goes up again and returns. Starting and ending at rest lets the
        // two-second clip loop smoothly.
        var waveArm = new ModelChannel("RightArm", [0f, 0.5f, 1f, 1.5f, 2f])
        {
            Rotations = [Quaternion.Identity, up, wave, up, Quaternion.Identity],
        };
        return new ModelDescription([root], [new ModelAnimation("Wave", [waveArm])]);
    }

    /// <summary>
    /// A red and white rocket, about 3.4 units tall from its flame to its nose, that hovers, turns and
    /// flickers its flame ("Hover", 4 s; it moves its root node, so place it under an object of its own).
    /// </summary>
    public static ModelDescription Rocket()
    {
        var hullTexture = new Raster(64, 64);
        hullTexture.Fill(Rgba32.Hex("#f2f2ee"));
        hullTexture.FillRect(0, 44, 64, 6, Rgba32.Hex("#d8342a"));
        hullTexture.FillRect(0, 52, 64, 2, Rgba32.Hex("#d8342a"));
        // Each porthole is a dark disc with a smaller blue one painted over it, which leaves a rim
        // two pixels wide, so the dark disc must come first.
        hullTexture.FillCircle(16, 18, 7, Rgba32.Hex("#1b1f2a"));
        hullTexture.FillCircle(16, 18, 5, Rgba32.Hex("#5aa9e6"));
        hullTexture.FillCircle(48, 18, 7, Rgba32.Hex("#1b1f2a"));
        hullTexture.FillCircle(48, 18, 5, Rgba32.Hex("#5aa9e6"));
        var red = new ModelMaterial("RocketRed", new Vector4(0.85f, 0.2f, 0.16f, 1));
        var fins = new ModelMesh();
        for (var i = 0; i < 3; i++)
        {
            // The fin is moved outwards first and then turned about the axis to 0, 120 or 240
            // degrees. With the factors swapped, all three would end up on the same side. Their
            // inner edge at 0.325 lies inside the hull's 0.45 radius, so no gap shows.
            fins.Append(ModelMesh.Box(new Vector3(0.08f, 0.8f, 0.55f)),
                Matrix4x4.CreateTranslation(0, 0, 0.6f) * Matrix4x4.CreateRotationY(i * MathF.Tau / 3));
        }

        // Nozzle, body and nose stack from 0.2 through 0.5 and 2.5 to 3.4. The flame is turned
        // half round about X so that its tip points down from the nozzle's mouth. As a child of
        // the root it follows the hover.
        var root = new ModelNode("Rocket")
            .Add(new ModelNode("Body")
            {
                Translation = new Vector3(0, 0.5f, 0),
                Mesh = ModelMesh.Cylinder(0.45f, 0.45f, 2f, 24),
                Material = new ModelMaterial("Hull", Vector4.One, PngEncoder.Encode(hullTexture)),
            })
            .Add(new ModelNode("Nose") { Translation = new Vector3(0, 2.5f, 0), Mesh = ModelMesh.Cylinder(0.45f, 0f, 0.9f, 24), Material = red })
            .Add(new ModelNode("Fins") { Translation = new Vector3(0, 0.9f, 0), Mesh = fins, Material = red })
            .Add(new ModelNode("Nozzle")
            {
                Translation = new Vector3(0, 0.2f, 0),
                Mesh = ModelMesh.Cylinder(0.36f, 0.3f, 0.3f, 16),
                Material = new ModelMaterial("Nozzle", new Vector4(0.2f, 0.22f, 0.26f, 1)),
            })
            .Add(new ModelNode("Flame")
            {
                Translation = new Vector3(0, 0.2f, 0),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI),
                Mesh = ModelMesh.Cylinder(0.28f, 0f, 0.7f, 12),
                Material = new ModelMaterial("Flame", new Vector4(1f, 0.62f, 0.12f, 1), Unlit: true),
            });

        // Seventeen keys a quarter second apart cover 0 to 4 seconds, both ends included.
        var times = Enumerable.Range(0, 17).Select(i => i * 0.25f).ToArray();
        // The height follows 0.25 * (1 - cos(pi * t)): 0 at the start, 0.5 after one second and 0
        // again after two. The rocket thus bobs twice while it turns once, and the last key
        // matches the first pose.
        var hover = new ModelChannel("Rocket", times)
        {
            Translations = times.Select(t => new Vector3(0, 0.25f * (1 - MathF.Cos(t * MathF.PI)), 0)).ToArray(),
            Rotations = times.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * t / 4)).ToArray(),
        };
        // Even keys have normal length and odd ones 1.35 times that. Scaling along the flame's own
        // Y axis stretches it away from the nozzle, and since key 16 is even, the loop closes
        // without a jump.
        var flicker = new ModelChannel("Flame", times)
        {
            Scales = times.Select((_, i) => new Vector3(1, i % 2 == 0 ? 1f : 1.35f, 1)).ToArray(),
        };
        return new ModelDescription([root], [new ModelAnimation("Hover", [hover, flicker])]);
    }

    /// <summary>Turns a node about +Y <paramref name="turns"/> times in <paramref name="seconds"/>, eight keys a turn.</summary>
    private static ModelAnimation Spin(string name, string node, float seconds, int turns)
    {
        // Eight keys a turn means steps of 45 degrees. Interpolation between two rotations takes
        // the shorter way round, so steps must stay below 180 degrees or the direction would be
        // lost. The turn count must be at least 1, because it ends up in the divisor.
        var keys = turns * 8;
        // One key more than there are steps, so that the last falls exactly on the end time, where
        // the node is back at its starting orientation.
        var times = Enumerable.Range(0, keys + 1).Select(i => seconds * i / keys).ToArray();
        var rotations = Enumerable.Range(0, keys + 1)
            .Select(i => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * turns * i / keys)).ToArray();
        return new ModelAnimation(name, [new ModelChannel(node, times) { Rotations = rotations }]);
    }

    /// <summary>
    /// Paints horizontal bands that alternate between the two colours, beginning with the first.
    /// </summary>
    private static Raster Banded(string a, string b, int bands)
    {
        var r = new Raster(64, 32);
        for (var i = 0; i < bands; i++)
        {
            // The spare row covers rounding gaps: five bands start at 0, 6, 12, 19 and 25 and are
            // 7 high. With eight bands the last one reaches row 33 of 32, so this relies on
            // FillRect accepting a rectangle that overruns the raster.
            r.FillRect(0, i * 32 / bands, 64, (32 / bands) + 1, i % 2 == 0 ? Rgba32.Hex(a) : Rgba32.Hex(b));
        }

        return r;
    }

    /// <summary>
    /// Scatters 180 two-pixel specks over a plain ground. The seed fixes their places, so a caller
    /// gets the same texture for the same colours and seed.
    /// </summary>
    private static Raster Speckled(Rgba32 baseColour, Rgba32 speck, int seed)
    {
        var r = new Raster(64, 64);
        r.Fill(baseColour);
        var random = new Random(seed);
        for (var i = 0; i < 180; i++)
        {
            // Each speck draws its x and then its y from the generator, so an extra draw in
            // between would shift the whole pattern. A speck at 63 hangs over the edge by one
            // pixel.
            r.FillRect(random.Next(64), random.Next(64), 2, 2, speck);
        }

        return r;
    }
}
