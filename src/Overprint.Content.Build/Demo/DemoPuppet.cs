/*
 * Makes the content of a puppet demo in code: a skinned model with clips, three sounds, a poster
 * and a sprite sheet. Model builds one body mesh box by box through Part, which gives each vertex
 * its bone numbers and weights, then hangs the bones in a tree and adds the clips from Wave, Bow
 * and Jump. Bones is the shared table: its order fixes the bone numbers, its names are what the
 * clips address, and its offsets give the rest pose that the boxes are placed to fit. The sounds
 * come from Tone, directly or through Notes, at one shared rate.
 */
using System.Numerics;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The puppet print: a skinned puppet of seven bones with three clips ("Wave", "Bow", "Jump"), a sound for each,
/// and its poster.
/// </summary>
internal static class DemoPuppet
{
    public const string Target = "PuppetPoster";

    /// <summary>
    /// Tone uses this for both sample count and time, so the samples must be played or encoded at
    /// SampleRate to keep their pitch.
    /// </summary>
    private const int Rate = 22050;

    // Bones in skin order; their rest places below the model root, parents first.
    private static readonly (string Name, string? Parent, Vector3 At)[] Bones =
    [
        ("Hips", null, new Vector3(0, 1.2f, 0)),
        ("Chest", "Hips", new Vector3(0, 0.8f, 0)),
        ("Head", "Chest", new Vector3(0, 0.75f, 0)),
        ("ArmL", "Chest", new Vector3(-0.6f, 0.55f, 0)),
        ("ForearmL", "ArmL", new Vector3(0, -0.7f, 0)),
        ("ArmR", "Chest", new Vector3(0.6f, 0.55f, 0)),
        ("ForearmR", "ArmR", new Vector3(0, -0.7f, 0)),
    ];

    public static int SampleRate => Rate;

    /// <summary>About 3.6 units tall, standing on its origin.</summary>
    public static ModelDescription Model()
    {
        // All boxes are placed in model space, while Bones holds offsets from the parent. Adding
        // those up gives the joints: hips at y 1.2, chest 2.0, head 2.75, shoulders 2.55 and
        // elbows 1.85.
        var body = new ModelMesh();
        // Legs and hips follow the hips; the torso blends from hips to chest; each arm part follows its bone.
        Part(body, new Vector3(-0.22f, 0.6f, 0), new Vector3(0.32f, 1.2f, 0.36f), _ => Only(0));
        Part(body, new Vector3(0.22f, 0.6f, 0), new Vector3(0.32f, 1.2f, 0.36f), _ => Only(0));
        Part(body, new Vector3(0, 1.95f, 0), new Vector3(0.95f, 1.5f, 0.55f), p =>
        {
            // The torso box covers y 1.2 to 2.7. The chest's share is 0 up to y 1.3, one half at
            // 1.75 and 1 from 2.2 up. The clamp is needed because the box reaches past both ends
            // of that range.
            var chest = Math.Clamp((p.Y - 1.3f) / 0.9f, 0f, 1f);
            // Joints 0 and 1 are Hips and Chest. The two weights add up to 1, so the blend does
            // not shrink or stretch the mesh at rest.
            return (new Vector4(0, 1, 0, 0), new Vector4(1 - chest, chest, 0, 0));
        });
        // 3 and 5 are the places of ArmL and ArmR in Bones, and each forearm comes right after its
        // arm, hence arm + 1. Reordering the table would tie these boxes to the wrong bones.
        foreach (var (x, arm) in new[] { (-0.6f, 3), (0.6f, 5) })
        {
            // Covers y 1.85 to 2.55, exactly elbow to shoulder, so the box turns about its own top
            // end. The forearm below it starts at the elbow in the same way.
            Part(body, new Vector3(x, 2.2f, 0), new Vector3(0.26f, 0.7f, 0.26f), _ => Only(arm));
            Part(body, new Vector3(x, 1.5f, 0), new Vector3(0.22f, 0.7f, 0.22f), _ => Only(arm + 1));
            Part(body, new Vector3(x, 1.1f, 0), new Vector3(0.24f, 0.14f, 0.24f), _ => Only(arm + 1));
        }

        var suit = new ModelMaterial("Suit", Vector4.One, PngEncoder.Encode(Checked(Rgba32.Hex("#e8702a"), Rgba32.Hex("#c4551b"))));
        // This goes on a thin plate centred at z 0.305. The head's front is at 0.3 and the plate
        // is 0.02 thick, so it stands 0.015 proud and the two surfaces do not coincide and
        // flicker.
        var face = new Raster(64, 64);
        face.Fill(Rgba32.Hex("#f1c9a0"));
        face.FillCircle(20, 26, 6, Rgba32.Hex("#1b1f2a"));
        face.FillCircle(44, 26, 6, Rgba32.Hex("#1b1f2a"));
        face.FillRect(20, 44, 24, 5, Rgba32.Hex("#b0303a"));
        // The head is plain skin; the face is a plate on its front only, or the held view, which sees the front and
        // the top at once, shows two faces.
        var nodes = Bones.ToDictionary(b => b.Name, b => b.Name == "Head"
            ? new ModelNode(b.Name)
            {
                Translation = b.At,
                Mesh = ModelMesh.Box(new Vector3(0.7f, 0.7f, 0.6f)).Transformed(Matrix4x4.CreateTranslation(0, 0.3f, 0)),
                Material = new ModelMaterial("Skin", new Vector4(0.945f, 0.788f, 0.627f, 1f)),
            }.Add(new ModelNode("Face")
            {
                Mesh = ModelMesh.Box(new Vector3(0.62f, 0.62f, 0.02f)).Transformed(Matrix4x4.CreateTranslation(0, 0.3f, 0.305f)),
                Material = new ModelMaterial("Face", Vector4.One, PngEncoder.Encode(face)),
            })
            : new ModelNode(b.Name) { Translation = b.At });
        // SkinJoints lists the names in table order, which is what gives meaning to the bone
        // numbers stored in the vertices.
        var root = new ModelNode("Puppet")
            .Add(new ModelNode("Body") { Mesh = body, Material = suit, SkinJoints = [.. Bones.Select(b => b.Name)] });
        // The button that steps through the moves, beside the puppet.
        var button = new ModelNode("Button")
        {
            Mesh = ModelMesh.Cylinder(0.6f, 0.5f, 0.25f, 20),
            Material = new ModelMaterial("Gold", new Vector4(1f, 0.78f, 0.15f, 1)),
        };
        // All nodes exist before this loop links them. A bone without a parent goes under the
        // root; a parent name that is not in the table would throw here.
        foreach (var (name, parent, _) in Bones)
        {
            (parent is null ? root : nodes[parent]).Add(nodes[name]);
        }

        return new ModelDescription([root, button], [Wave(), Bow(), Jump()]);
    }

    /// <summary>"Wave" (2 s): the right arm goes up and the forearm waves.</summary>
    private static ModelAnimation Wave()
    {
        // Seven times, so each channel needs seven rotations. The first and last are the identity,
        // so the clip starts and ends in the rest pose.
        float[] t = [0f, 0.4f, 0.7f, 1.0f, 1.3f, 1.6f, 2.0f];
        // 2.5 radians is about 143 degrees. The arm hangs down at rest, so this turns it outwards
        // and up. It is held from 0.4 s to 1.6 s while only the forearm moves.
        var up = Z(2.5f);
        return new ModelAnimation("Wave",
        [
            new ModelChannel("ArmR", t) { Rotations = [Quaternion.Identity, up, up, up, up, up, Quaternion.Identity] },
            new ModelChannel("ForearmR", t) { Rotations = [Quaternion.Identity, Z(0.2f), Z(-0.6f), Z(0.5f), Z(-0.6f), Z(0.2f), Quaternion.Identity] },
        ]);
    }

    /// <summary>"Bow" (2 s): the chest bends forward, the head nods, the arms swing back.</summary>
    private static ModelAnimation Bow()
    {
        // The two middle keys are equal, which holds the bow from 0.7 s to 1.3 s.
        float[] t = [0f, 0.7f, 1.3f, 2.0f];
        // Rotations add up along the bone tree. The head ends at 0.7 + 0.3 = 1 radian, while the
        // arms' -0.8 offsets the chest's 0.7 and leaves them 0.1 radian from hanging straight
        // down.
        return new ModelAnimation("Bow",
        [
            new ModelChannel("Chest", t) { Rotations = [Quaternion.Identity, X(0.7f), X(0.7f), Quaternion.Identity] },
            new ModelChannel("Head", t) { Rotations = [Quaternion.Identity, X(0.3f), X(0.3f), Quaternion.Identity] },
            new ModelChannel("ArmL", t) { Rotations = [Quaternion.Identity, X(-0.8f), X(-0.8f), Quaternion.Identity] },
            new ModelChannel("ArmR", t) { Rotations = [Quaternion.Identity, X(-0.8f), X(-0.8f), Quaternion.Identity] },
        ]);
    }

    /// <summary>"Jump" (1.5 s): a crouch, a jump with both arms up, a landing.</summary>
    private static ModelAnimation Jump()
    {
        float[] t = [0f, 0.3f, 0.75f, 1.2f, 1.5f];
        // Translation keys replace a node's own offset and are not added to it, so this repeats
        // the Hips entry in Bones and must change with it.
        var hips = new Vector3(0, 1.2f, 0);
        // Hips is the top bone, so moving it carries the whole puppet: down to 1.0 at 0.3 s, up to
        // 2.2 at 0.75 s and back to 1.2 at 1.2 s. The arm angles have opposite signs so that the
        // two sides mirror each other.
        return new ModelAnimation("Jump",
        [
            new ModelChannel("Hips", t) { Translations = [hips, hips - new Vector3(0, 0.2f, 0), hips + new Vector3(0, 1.0f, 0), hips, hips] },
            new ModelChannel("ArmL", t) { Rotations = [Quaternion.Identity, Z(-0.4f), Z(-2.8f), Z(-0.4f), Quaternion.Identity] },
            new ModelChannel("ArmR", t) { Rotations = [Quaternion.Identity, Z(0.4f), Z(2.8f), Z(0.4f), Quaternion.Identity] },
        ]);
    }

    /// <summary>A bright three-note "hello", 0.9 s.</summary>
    public static float[] Hello() => Notes([(784f, 0.25f), (988f, 0.25f), (1175f, 0.4f)], 0.35f);

    /// <summary>A slow falling hum, 1.4 s.</summary>
    public static float[] Hum() => Tone(1.4f, t => 0.45f * MathF.Sin(MathF.Tau * (220 - (60 * t)) * t), 0.2f);

    /// <summary>A springy rising "boing", 0.8 s.</summary>
    public static float[] Boing() => Tone(0.8f, t => 0.5f * MathF.Exp(-2.5f * t) * MathF.Sin(MathF.Tau * (180 + (260 * t)) * t * (1 + (0.15f * MathF.Sin(MathF.Tau * 9 * t)))), 0.02f);

    /// <summary>The poster: a stage with curtains and the puppet's silhouette.</summary>
    public static Raster Picture()
    {
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        var ink = Rgba32.Hex("#1b1f2a");
        r.VerticalGradient(0, 640, Rgba32.Hex("#3a0d2e"), Rgba32.Hex("#8a2a4a"));
        r.FillRect(0, 640, r.Width, 130, Rgba32.Hex("#6b4223"));
        for (var x = 0; x < r.Width; x += 40)
        {
            r.FillRect(x, 640, 3, 130, Rgba32.Hex("#4f2f17"));
        }

        // Curtains in folds on both sides, and a spotlight on the stage.
        for (var i = 0; i < 5; i++)
        {
            var shade = i % 2 == 0 ? Rgba32.Hex("#b3122e") : Rgba32.Hex("#8c0d24");
            // Five folds of 24 pixels cover 120 at the top edge, and each leans 20 pixels inwards
            // at the bottom. The next call mirrors this from the right edge.
            r.FillPolygon([new(i * 24, 0), new((i + 1) * 24, 0), new(((i + 1) * 24) + 20, 640), new((i * 24) + 20, 640)], shade);
            r.FillPolygon([new(r.Width - ((i + 1) * 24), 0), new(r.Width - (i * 24), 0), new(r.Width - (i * 24) - 20, 640), new(r.Width - ((i + 1) * 24) - 20, 640)], shade);
        }

        // Drawn before the figure so that the light stays behind it; the last value is the alpha,
        // 70 of 255.
        r.FillCircle(300, 640, 150, new Rgba32(255, 236, 170, 70));
        r.FillRect(270, 380, 60, 150, Rgba32.Hex("#e8702a"));
        r.FillRect(282, 300, 36, 70, Rgba32.Hex("#f1c9a0"));
        r.FillRect(240, 390, 22, 110, Rgba32.Hex("#e8702a"));
        r.FillPolygon([new(338, 392), new(360, 392), new(420, 300), new(400, 288)], Rgba32.Hex("#e8702a"));
        r.FillRect(272, 530, 22, 110, Rgba32.Hex("#c4551b"));
        r.FillRect(306, 530, 22, 110, Rgba32.Hex("#c4551b"));
        r.DrawTextCentred("THE PUPPET SHOW", r.Width / 2, 48, 6, Rgba32.Hex("#ffe9a8"));
        r.DrawTextCentred("TAP THE BUTTON FOR THE NEXT MOVE", r.Width / 2, 120, 3, Rgba32.Hex("#ffe9a8"));
        r.FillRect(0, 770, r.Width, 78, Rgba32.Hex("#f4efe3"));
        r.DrawTextCentred("SCAN ME WITH OVERPRINT", r.Width / 2, 792, 4, ink);
        // The frame comes last, so it covers whatever reaches the edges.
        r.FillRect(0, 0, r.Width, 10, ink);
        r.FillRect(0, r.Height - 10, r.Width, 10, ink);
        r.FillRect(0, 0, 10, r.Height, ink);
        r.FillRect(r.Width - 10, 0, 10, r.Height, ink);
        return r;
    }

    /// <summary>A sprite sheet of four cells side by side: a sparkle that grows and turns.</summary>
    public static Raster Sparkle()
    {
        var r = new Raster(256, 64);
        for (var cell = 0; cell < 4; cell++)
        {
            var centre = new Vector2((cell * 64) + 32, 32);
            // Reach grows 12, 18, 24, 30. It must stay under 32, half a cell, or the rays would
            // spill into the neighbouring frame.
            var reach = 12 + (cell * 6);
            // 22.5 degrees more per cell. With four rays 90 degrees apart, a fifth step would look
            // like the first, so the turning goes on evenly when the sheet loops.
            var turn = cell * MathF.PI / 8;
            for (var ray = 0; ray < 4; ray++)
            {
                var a = turn + (ray * MathF.PI / 2);
                var tip = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach);
                // At right angles to the ray, so each one is a triangle 8 pixels wide at the
                // centre; the circle drawn afterwards covers the joins.
                var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 4;
                r.FillPolygon([centre + side, tip, centre - side], Rgba32.Hex("#ffe066"));
            }

            r.FillCircle(centre.X, centre.Y, 5 + cell, Rgba32.Hex("#fff8d0"));
        }

        return r;
    }

    /// <summary>
    /// The full weight is on one bone. The other three slots have weight 0, so the bone number 0 in
    /// them has no effect.
    /// </summary>
    private static (Vector4, Vector4) Only(int bone) => (new Vector4(bone, 0, 0, 0), new Vector4(1, 0, 0, 0));

    /// <summary>
    /// The box is moved into place before skinning, because the skin function judges by the final
    /// model-space position. It runs once per vertex, in order, so that skin entry i belongs to
    /// position i.
    /// </summary>
    private static void Part(ModelMesh into, Vector3 centre, Vector3 size, Func<Vector3, (Vector4 Joints, Vector4 Weights)> skin)
    {
        var box = ModelMesh.Box(size).Transformed(Matrix4x4.CreateTranslation(centre));
        box.Skin.AddRange(box.Positions.Select(skin));
        into.Append(box, Matrix4x4.Identity);
    }

    private static Quaternion Z(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

    private static Quaternion X(float angle) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);

    private static Raster Checked(Rgba32 a, Rgba32 b)
    {
        var r = new Raster(32, 32);
        for (var y = 0; y < 32; y += 8)
        {
            for (var x = 0; x < 32; x += 8)
            {
                // x and y are multiples of 8, so the sum counts squares: (8, 0) gives 1 and takes
                // b, (8, 8) gives 2 and takes a.
                r.FillRect(x, y, 8, 8, ((x + y) / 8) % 2 == 0 ? a : b);
            }
        }

        return r;
    }

    private static float[] Notes((float Hz, float Seconds)[] notes, float gain)
    {
        var all = new List<float>();
        foreach (var (hz, seconds) in notes)
        {
            // Each note starts again at t = 0, with its own attack and decay. The 0.01 s fades
            // bring the level down at each join, which prevents clicks.
            all.AddRange(Tone(seconds, t => gain * MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-3 * t), 0.01f));
        }

        return [.. all];
    }

    private static float[] Tone(float seconds, Func<float, float> wave, float fade)
    {
        // The cast drops a part sample: 0.25 s gives 5512 samples, not 5512.5.
        var n = (int)(seconds * Rate);
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The level rises in a straight line over the first fade seconds and falls over the
            // last. With 1.4 s and a fade of 0.2 it is one half at 0.1 s and at 1.3 s. The fade
            // must be above 0, or the first sample is 0 / 0, not a number.
            samples[i] = wave(t) * Math.Min(1f, Math.Min(t / fade, (seconds - t) / fade));
        }

        return samples;
    }
}
