/*
 * Builds the pumpkin game's content in memory: the printed picture, two models, one sound and the
 * JSON scene. Files is the way in; it calls Picture, Pumpkin, Plates and Template and pairs each
 * result with a path. Spot sets the grid for both the picture and the scene, so the drawn holes
 * lie under the placed pumpkins. The scene points to models, clips and the sound by plain strings,
 * so node, clip and file names must agree between the model builders, the JSON writers and Files.
 * The scene holds no game logic, only component names and their fields.
 */
using System.Numerics;
using System.Text.Json;
using Overprint.Content.Audio;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>The pumpkin smash game on its own print: nine pumpkins in a three-by-three patch, the score, the messages.</summary>
public static class DemoPumpkins
{
    /// <summary>
    /// Used for the picture's file name, the target's folder, the template's file name and the root
    /// object's name, so a change here moves all four together.
    /// </summary>
    public const string PumpkinPatch = "PumpkinPatch";

    /// <summary>
    /// Distance between neighbouring pumpkins, in print widths. Spot counts left to right, then
    /// down a row: 1 gives (-0.28, 0.28), 5 gives (0, 0) and 9 gives (0.28, -0.28).
    /// </summary>
    private const float Spacing = 0.28f;
    /// <summary>
    /// The part offsets, the clip keys and the collider are multiples of this, but the stem's and
    /// crown's own sizes are fixed numbers and do not follow a change.
    /// </summary>
    private const float BodyRadius = 0.07f;

    /// <summary>Where pumpkin n (1 to 9) sits, in template units on a print one unit wide.</summary>
    public static Vector2 Spot(int n) => new((((n - 1) % 3) - 1) * Spacing, (1 - ((n - 1) / 3)) * Spacing);

    /// <summary>The pumpkin ("PumpKING": body, stem, crown) with its clips "Pumpkin Smashed" and "DefaultState".</summary>
    public static ModelDescription Pumpkin()
    {
        var ribs = new Raster(64, 32);
        for (var x = 0; x < 64; x++)
        {
            // The cosine's absolute value repeats every 8 pixels, which makes eight ribs across
            // the 64. Shade runs from 1 at x = 0, colour (240, 120, 20), down to 0.78 at x = 4,
            // colour (187, 93, 15), so the byte casts cannot overflow.
            var shade = 0.78f + (0.22f * MathF.Abs(MathF.Cos(x * MathF.PI * 8 / 64)));
            ribs.FillRect(x, 0, 1, 32, new Rgba32((byte)(240 * shade), (byte)(120 * shade), (byte)(20 * shade)));
        }

        // The left matrix applies first, so the sphere is flattened and then lifted by its new
        // half height, 0.07 * 0.8 = 0.056, which rests it on y = 0. The lift is in the mesh and
        // not in the node's translation, so the scale keys below squash the body towards the
        // ground and not towards its middle.
        var body = ModelMesh.Sphere(BodyRadius, 12, 16).Transformed(Matrix4x4.CreateScale(1, 0.8f, 1) * Matrix4x4.CreateTranslation(0, BodyRadius * 0.8f, 0));
        var crown = ModelMesh.Cylinder(0.035f, 0.045f, 0.03f, 10);
        // The clips find these parts by name, and PumpkinObject writes the same names and offsets
        // into the scene. Rename or move a part in all of these places.
        var root = new ModelNode("PumpKING")
            .Add(new ModelNode("Body") { Mesh = body, Material = new ModelMaterial("Pumpkin", Vector4.One, PngEncoder.Encode(ribs)) })
            .Add(new ModelNode("Stem")
            {
                Translation = new Vector3(0, BodyRadius * 1.5f, 0),
                Mesh = ModelMesh.Cylinder(0.01f, 0.007f, 0.03f, 6),
                Material = new ModelMaterial("Stem", new Vector4(0.3f, 0.45f, 0.15f, 1)),
            })
            .Add(new ModelNode("Crown")
            {
                Translation = new Vector3(0, BodyRadius * 1.55f, 0),
                Mesh = crown,
                Material = new ModelMaterial("Crown", new Vector4(0.98f, 0.8f, 0.15f, 1)),
            });

        // One key value per time in each channel below: a fast squash by 0.12 s, then a slower
        // settling until 0.6 s.
        float[] times = [0f, 0.12f, 0.6f];
        // At its widest the body's half width is 0.07 * 1.6 = 0.112, under half the 0.28 spacing,
        // so two smashed neighbours do not touch. The stem drops to the side while the crown rises
        // to 3.2 radii, 0.224.
        var smashed = new ModelAnimation("Pumpkin Smashed",
        [
            new ModelChannel("Body", times) { Scales = [Vector3.One, new(1.35f, 0.4f, 1.35f), new(1.6f, 0.15f, 1.6f)] },
            new ModelChannel("Stem", times) { Translations = [new(0, BodyRadius * 1.5f, 0), new(0.02f, BodyRadius * 0.7f, 0), new(0.05f, 0.01f, 0)] },
            new ModelChannel("Crown", times) { Translations = [new(0, BodyRadius * 1.55f, 0), new(0, BodyRadius * 2.6f, 0), new(0, BodyRadius * 3.2f, 0)] },
        ]);
        // Two equal keys make a very short clip that holds the rest pose. It covers the same three
        // channels as the smash, so playing it puts back everything that the smash moved.
        float[] rest = [0f, 0.02f];
        var defaultState = new ModelAnimation("DefaultState",
        [
            new ModelChannel("Body", rest) { Scales = [Vector3.One, Vector3.One] },
            new ModelChannel("Stem", rest) { Translations = [new(0, BodyRadius * 1.5f, 0), new(0, BodyRadius * 1.5f, 0)] },
            new ModelChannel("Crown", rest) { Translations = [new(0, BodyRadius * 1.55f, 0), new(0, BodyRadius * 1.55f, 0)] },
        ]);
        return new ModelDescription([root], [smashed, defaultState]);
    }

    /// <summary>Plates for the score and the tappable messages.</summary>
    public static ModelDescription Plates() => new(
    [
        new ModelNode("Message") { Mesh = ModelMesh.Box(new Vector3(0.62f, 0.03f, 0.16f)), Material = new ModelMaterial("Message", new Vector4(0.95f, 0.55f, 0.1f, 1)) },
        new ModelNode("Quit") { Mesh = ModelMesh.Box(new Vector3(0.2f, 0.02f, 0.08f)), Material = new ModelMaterial("Quit", new Vector4(0.25f, 0.27f, 0.32f, 1)) },
        new ModelNode("Board") { Mesh = ModelMesh.Box(new Vector3(0.66f, 0.02f, 0.11f)), Material = new ModelMaterial("Board", new Vector4(0.12f, 0.1f, 0.08f, 1)) },
    ], []);

    /// <summary>The game's root template.</summary>
    public static byte[] Template()
    {
        return TemplateJson.Document(w =>
        {
            // Every start call needs its matching end within this callback. The helpers each write
            // one whole object, so they can be called only while a "children" array is open.
            w.WriteStartObject();
            w.WriteString("name", PumpkinPatch);
            w.WriteStartArray("children");
            TemplateJson.Help(
                w,
                "Click TAP TO START, then click the pumpkins as they rise: a point each, two with a crown.",
                "Each wave needs more points to go on; the board at the top keeps the total.",
                "QUIT starts scanning again.");
            TemplateJson.Light(w, "PatchLight", [55, -25, 0], "#fff1dc", 1f);

            w.WriteStartObject();
            w.WriteString("name", "GameController");
            w.WriteStartArray("components");
            Component(w, "smash_ar_main_controller_logic");
            Component(w, "smash_ar_alt_touch_listener");
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "smash_object_master");
            w.WriteStartArray("children");
            // Runs from 1 because Spot and the object names count from 1; PumpkinObject turns the
            // number into a zero-based index itself.
            for (var n = 1; n <= 9; n++)
            {
                PumpkinObject(w, n);
            }

            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "ScoreBoard");
            // The board is 0.11 deep, so it covers z from 0.42 to 0.53 and stays clear of the top
            // row, whose bodies end at 0.28 + 0.07 = 0.35.
            TemplateJson.Vector(w, "position", [0, 0.02f, 0.475f]);
            w.WriteStartArray("components");
            TemplateJson.MeshComponent(w, "models/plates.glb#Board");
            w.WriteEndArray();
            w.WriteStartArray("children");
            TemplateJson.Label(w, "running_score", "Total Score: 0", [0, 0.012f, 0], 0.055f, "#ffd166");
            w.WriteEndArray();
            w.WriteEndObject();

            // These four messages share one plate and one position, so they coincide in the scene.
            // Nothing written here hides any of them; only the name, the caption and the mode tell
            // them apart.
            Message(w, "BeginGame", "TAP TO START", "BeginGame", "models/plates.glb#Message", [0, 0.22f, 0], 0.06f);
            Message(w, "BeginWave", "NEXT WAVE", "BeginWave", "models/plates.glb#Message", [0, 0.22f, 0], 0.06f);
            Message(w, "TryAgain", "TRY AGAIN", "TryAgain", "models/plates.glb#Message", [0, 0.22f, 0], 0.06f);
            Message(w, "YouWin", "YOU WIN! AGAIN?", "YouWin", "models/plates.glb#Message", [0, 0.22f, 0], 0.055f);
            Message(w, "Quit", "QUIT", "Quit", "models/plates.glb#Quit", [0, 0.02f, -0.643f], 0.04f);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>The game's print: a pumpkin patch with nine holes.</summary>
    public static Raster Picture()
    {
        var ink = Rgba32.Hex("#1b1f2a");
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        r.VerticalGradient(0, r.Height, Rgba32.Hex("#2d1b4e"), Rgba32.Hex("#12091f"));
        r.FillCircle(540, 40, 28, Rgba32.Hex("#f5eec2"));
        r.DrawTextCentred("PUMPKIN SMASH", r.Width / 2, 30, 6, Rgba32.Hex("#ff9f1c"));
        r.FillRect(40, 190, r.Width - 80, 470, Rgba32.Hex("#3f6b2a"));
        for (var n = 1; n <= 9; n++)
        {
            // The same grid as in PumpkinObject, so a change to Spot moves holes and pumpkins
            // together.
            var spot = Spot(n);
            // Turns template units, centred with y up, into pixels from the top left with y down.
            // Both axes scale by the width because one unit is one print width; the centre is
            // therefore half the height-to-width ratio down. Pumpkin 5, at (0, 0), lands in the
            // exact middle. The float cast keeps the ratio's fraction.
            var (x, y) = ((spot.X + 0.5f) * r.Width, ((DemoPictures.PrintHeight / (float)DemoPictures.PrintWidth / 2) - spot.Y) * r.Width);
            r.FillCircle(x, y, 52, Rgba32.Hex("#4a3020"));
            r.FillCircle(x, y, 40, Rgba32.Hex("#24160d"));
        }

        r.FillRect(40, 680, r.Width - 80, 92, Rgba32.Hex("#f4efe3"));
        r.DrawTextCentred("TAP THE PUMPKINS", r.Width / 2, 692, 4, ink);
        r.DrawTextCentred("CROWNS SCORE TWO", r.Width / 2, 732, 4, ink);
        return r;
    }

    /// <summary>
    /// The sequence is lazy: each file is built when the caller reaches it, and built again if the
    /// sequence is walked twice.
    /// </summary>
    internal static IEnumerable<KeyValuePair<string, byte[]>> Files(string imageTargets)
    {
        yield return new($"pictures/{PumpkinPatch}.png", PngEncoder.Encode(Picture()));
        // The part of the path after "assets/" is what the template's asset strings use, such as
        // "models/pumpkin.glb", so renaming a file here means changing those strings too.
        yield return new($"{imageTargets}/{PumpkinPatch}/assets/models/pumpkin.glb", GlbWriter.Write(Pumpkin()));
        yield return new($"{imageTargets}/{PumpkinPatch}/assets/models/plates.glb", GlbWriter.Write(Plates()));
        // Samples and rate come from the same class; another rate would change the chime's pitch
        // and length.
        yield return new($"{imageTargets}/{PumpkinPatch}/assets/audio/crown.wav", WavEncoder.Encode(DemoSounds.Chime(), DemoSounds.SampleRate));
        yield return new($"{imageTargets}/{PumpkinPatch}/templates/{PumpkinPatch}.json", Template());
    }

    private static void PumpkinObject(Utf8JsonWriter w, int n)
    {
        var spot = Spot(n);
        w.WriteStartObject();
        w.WriteString("name", $"pumpkin_prefab ({n})");
        // The grid's second axis becomes z, since the pumpkins stand on the print with y as
        // height.
        TemplateJson.Vector(w, "position", [spot.X, 0f, spot.Y]);
        w.WriteStartArray("components");
        Component(w, "TappableBehaviour");
        w.WriteStartObject();
        w.WriteString("type", "smash_ar_pumpkin_logic");
        w.WriteStartObject("fields");
        // Zero-based, unlike the name: "pumpkin_prefab (1)" has index 0 and "pumpkin_prefab (9)"
        // has index 8.
        w.WriteNumber("objectIndex", n - 1);
        w.WriteEndObject();
        w.WriteEndObject();
        // The collider is the body's box, crown included, so a tap hits what is drawn.
        w.WriteStartObject();
        w.WriteString("type", "BoxCollider");
        w.WriteStartObject("fields");
        // Centre 0.063 and height 0.126 make the box reach from y = 0 up to 0.126; it is as wide
        // and deep as the body, 0.14.
        TemplateJson.Vector(w, "center", [0, BodyRadius * 0.9f, 0]);
        TemplateJson.Vector(w, "size", [BodyRadius * 2, BodyRadius * 1.8f, BodyRadius * 2]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "AudioSource");
        w.WriteStartObject("fields");
        TemplateJson.Asset(w, "clip", "audio/crown.wav");
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();

        w.WriteStartArray("children");
        w.WriteStartObject();
        w.WriteString("name", "PumpKING");
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", "Animation");
        w.WriteStartObject("fields");
        w.WriteStartArray("clips");
        // The text after "#" is a clip name here and a node name for the meshes; both must match
        // the strings in Pumpkin exactly.
        TemplateJson.AssetValue(w, "models/pumpkin.glb#Pumpkin Smashed");
        TemplateJson.AssetValue(w, "models/pumpkin.glb#DefaultState");
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("children");
        // The parts sit directly below the object that carries the Animation, under the names that
        // the clips' channels use. Body needs no offset because its lift is already in its mesh.
        foreach (var (part, y) in new[] { ("Body", 0f), ("Stem", BodyRadius * 1.5f), ("Crown", BodyRadius * 1.55f) })
        {
            w.WriteStartObject();
            w.WriteString("name", part);
            TemplateJson.Vector(w, "position", [0, y, 0]);
            w.WriteStartArray("components");
            TemplateJson.MeshComponent(w, "models/pumpkin.glb#" + part);
            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Message(Utf8JsonWriter w, string name, string caption, string mode, string plate, float[] position, float textHeight)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        TemplateJson.Vector(w, "position", position);
        w.WriteStartArray("components");
        TemplateJson.MeshComponent(w, plate);
        w.WriteStartObject();
        w.WriteString("type", "BoxCollider");
        w.WriteStartObject("fields");
        // These sizes repeat the box sizes in Plates, so the tappable area equals the drawn plate.
        // The choice goes by name, not by plate: any name but "Quit" gets the large box.
        TemplateJson.Vector(w, "size", name == "Quit" ? [0.2f, 0.02f, 0.08f] : [0.62f, 0.03f, 0.16f]);
        w.WriteEndObject();
        w.WriteEndObject();
        Component(w, "TappableBehaviour");
        w.WriteStartObject();
        w.WriteString("type", "smash_ar_user_msg_logic");
        w.WriteStartObject("fields");
        w.WriteString("buttonMode", mode);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("children");
        // The large plate's top is at 0.015 and the Quit plate's at 0.01, so a label at 0.018 lies
        // just above either one.
        TemplateJson.Label(w, "Label", caption, [0, 0.018f, 0], textHeight, "#1b1f2a");
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// For components without fields; those with fields are written out in place.
    /// </summary>
    private static void Component(Utf8JsonWriter w, string type)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteEndObject();
    }
}
