using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Content.Demo;

/// <summary>
/// The locked demo content: a 3D keypad (templates written in code, since it has some ninety keys), its
/// model, the locked prints' pictures and the content each code unlocks. The codes live only in these
/// sources; the bundle builder seals them.
/// </summary>
public static class DemoPadlock
{
    /// <summary>The locked print and the bundle its code unlocks.</summary>
    public const string VaultPoster = "VaultPoster";

    public const string VaultTreasure = "VaultTreasure";

    /// <summary>The locked VuMark's String identifier, and the bundle its code unlocks.</summary>
    public const string LockedBox = "LockedBox";

    public const string BoxSurprise = "BoxSurprise";

    /// <summary>The demo codes; the README tells them, the built bundles do not.</summary>
    public const string VaultCode = "Sesame7";

    public const string BoxCode = "open42";

    private const float Pitch = 0.092f;
    private const float KeySize = 0.08f;
    private const float KeyTop = 0.045f;
    private const float WideKey = 0.21f;
    private const float WidePitch = 0.23f;
    private static readonly string[] LetterRows = ["qwertyuiop", "asdfghjkl", "zxcvbnm"];

    /// <summary>The keypad's pieces, one node each, referred to as "models/keypad.glb#NAME".</summary>
    public static ModelDescription Keypad()
    {
        var key = ModelMesh.Box(new Vector3(KeySize, 0.03f, KeySize));
        var wide = ModelMesh.Box(new Vector3(WideKey, 0.03f, KeySize));
        ModelNode Piece(string name, ModelMesh mesh, string colour) =>
            new(name) { Mesh = mesh, Material = new ModelMaterial(name, Rgb(colour)) };
        return new ModelDescription(
        [
            Piece("Board", ModelMesh.Box(new Vector3(1.0f, 0.03f, 0.72f)), "#1f2a3c"),
            Piece("Screen", ModelMesh.Box(new Vector3(0.84f, 0.02f, 0.12f)), "#c9dcc1"),
            Piece("Key", key, "#e8e4da"),
            Piece("WideKey", wide, "#b9c2cf"),
            Piece("Submit", wide, "#2f9e6e"),
            Piece("ShiftOff", wide, "#b9c2cf"),
            Piece("ShiftOn", wide, "#f0a830"),
            // The display's ink: the text is white and this material's colour is what shows.
            Piece("Ink", ModelMesh.Box(new Vector3(0.01f, 0.01f, 0.01f)), "#000000"),
        ], []);
    }

    /// <summary>The locked template: the keypad over the print and an empty "SecureScene" beside it.</summary>
    public static byte[] LockedTemplate(string name, string lockMode, string code, string unlocks, float scale)
    {
        return TemplateJson.Document(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("children");
            TemplateJson.Help(
                w,
                "Click the keys to type the code; SHIFT makes the next letter a capital.",
                "Double-click SHIFT to lock capitals; DEL removes a character, CLEAR all of them.",
                "Press OK: the right code opens what the keypad locks.");
            TemplateJson.Light(w, "KeypadLight", [55, -20, 0], "#ffffff", 0.9f);
            w.WriteStartObject();
            w.WriteString("name", "PadLockSystem");
            TemplateJson.Vector(w, "scale", [scale, scale, scale]);
            w.WriteStartArray("children");

            w.WriteStartObject();
            w.WriteString("name", "ScenePadlock");
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", "ScenePadlocker");
            w.WriteStartObject("fields");
            w.WriteString("lockMode", lockMode);
            w.WriteStartArray("unlockPasswords");
            w.WriteStringValue(code);
            w.WriteEndArray();
            w.WriteStartArray("assetNames");
            w.WriteStringValue(unlocks);
            w.WriteEndArray();
            // Eleven characters of the display, in template units before the target's scale.
            w.WriteNumber("maxBoundSize", 0.62f * scale);
            TemplateJson.Asset(w, "shiftOnMaterial", "models/keypad.glb#ShiftOn");
            TemplateJson.Asset(w, "shiftOffMaterial", "models/keypad.glb#ShiftOff");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();

            Piece(w, "Board", "Board", [0, 0.015f, 0.11f]);
            Piece(w, "Screen", "Screen", [0, 0.035f, 0.33f]);
            TemplateJson.Label(w, "Title", "ENTER THE CODE", [0, 0.04f, 0.42f], 0.045f, "#f4efe3");
            TemplateJson.Label(w, "PadlockScreenValue", "", [0, 0.05f, 0.33f], 0.07f, "#ffffff", "models/keypad.glb#Ink");

            Group(w, "Buttons_LowerCase", LetterRows, upper: false);
            Group(w, "Buttons_UpperCase", LetterRows, upper: true);

            w.WriteStartObject();
            w.WriteString("name", "Buttons_Common");
            w.WriteStartArray("children");
            for (var i = 0; i < 10; i++)
            {
                var digit = ((i + 1) % 10).ToString(CultureInfo.InvariantCulture);
                Key(w, "Key_" + digit, digit, digit, RowX(i, 10), RowZ(0), "Key");
            }

            Command(w, "SHIFT", "SHIFT", "SHIFT", 0, "ShiftOff", doubleTap: "TOGGLECAPS");
            Command(w, "CLEAR", "CLEAR", "CLEAR", 1, "WideKey");
            Command(w, "BACKSPACE", "DEL", "BACKSPACE", 2, "WideKey");
            Command(w, "SUBMIT", "OK", "SUBMIT", 3, "Submit");
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", "SecureScene");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// What the print's code unlocks: a banded treasure chest on a plinth, its barrel lid thrown open over a heap of
    /// gold, coins and gems. The front (the lock plate) faces +Z, the print's foot.
    /// </summary>
    public static ModelDescription Treasure()
    {
        var wood = new ModelMaterial("Wood", Rgb("#7a4a26"));
        var darkWood = new ModelMaterial("DarkWood", Rgb("#4a2c15"));
        var gold = new ModelMaterial("Gold", Rgb("#f2c230"));
        var iron = new ModelMaterial("Iron", Rgb("#3b3f46"));
        var ink = new ModelMaterial("Keyhole", Rgb("#15171c"));
        var velvet = new ModelMaterial("Velvet", Rgb("#8c1c2c"));
        const float top = 1.46f, depth = 1.8f, width = 3f;
        var hinge = new Vector3(0, top, -depth / 2);
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.95f);
        var keyhole = Parts(
            (ModelMesh.Cylinder(0.07f, 0.07f, 0.04f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.07f, 0)),
            (ModelMesh.Box(new Vector3(0.05f, 0.14f, 0.04f)), Matrix4x4.CreateTranslation(0, 0, 0.02f)));
        var root = new ModelNode("Treasure")
            .Add(new ModelNode("Plinth") { Mesh = Parts((ModelMesh.Box(new Vector3(width + 0.2f, 0.16f, depth + 0.2f)), At(0, 0.08f, 0))), Material = darkWood })
            .Add(new ModelNode("Chest") { Mesh = Parts((ModelMesh.Box(new Vector3(width, 1.3f, depth)), At(0, 0.81f, 0))), Material = wood })
            // Seams between the planks, a hair proud of the sides.
            .Add(new ModelNode("Planks")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(width + 0.01f, 0.035f, depth + 0.01f)), At(0, 0.6f, 0)),
                    (ModelMesh.Box(new Vector3(width + 0.01f, 0.035f, depth + 0.01f)), At(0, 1.03f, 0))),
                Material = darkWood,
            })
            .Add(new ModelNode("Band")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(0.22f, 1.34f, depth + 0.06f)), At(-0.95f, 0.81f, 0)),
                    (ModelMesh.Box(new Vector3(0.22f, 1.34f, depth + 0.06f)), At(0.95f, 0.81f, 0)),
                    (ModelMesh.Box(new Vector3(width + 0.06f, 0.12f, depth + 0.06f)), At(0, top - 0.06f, 0))),
                Material = gold,
            })
            .Add(new ModelNode("Corners")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(0.16f, 1.34f, 0.16f)), At(-width / 2, 0.81f, -depth / 2)),
                    (ModelMesh.Box(new Vector3(0.16f, 1.34f, 0.16f)), At(width / 2, 0.81f, -depth / 2)),
                    (ModelMesh.Box(new Vector3(0.16f, 1.34f, 0.16f)), At(-width / 2, 0.81f, depth / 2)),
                    (ModelMesh.Box(new Vector3(0.16f, 1.34f, 0.16f)), At(width / 2, 0.81f, depth / 2))),
                Material = iron,
            })
            .Add(new ModelNode("LockPlate") { Mesh = Parts((ModelMesh.Box(new Vector3(0.5f, 0.6f, 0.08f)), At(0, 1.1f, (depth / 2) + 0.04f))), Material = gold })
            .Add(new ModelNode("Keyhole") { Translation = new Vector3(0, 1.06f, (depth / 2) + 0.08f), Mesh = keyhole, Material = ink })
            .Add(new ModelNode("Heap") { Mesh = Parts((ModelMesh.Sphere(1f, 12, 24), Matrix4x4.CreateScale(1.35f, 0.32f, 0.78f) * At(0, top, 0))), Material = gold })
            // The lid turns about its hinge at the back; its pieces share the hinge so they open together.
            .Add(new ModelNode("Lid")
            {
                Translation = hinge,
                Rotation = open,
                Mesh = Parts((ModelMesh.HalfCylinder(depth / 2, width, 20), At(0, 0, depth / 2))),
                Material = wood,
            })
            .Add(new ModelNode("LidBand")
            {
                Translation = hinge,
                Rotation = open,
                Mesh = Parts(
                    (ModelMesh.HalfCylinder((depth / 2) + 0.03f, 0.22f, 20), At(-0.95f, 0, depth / 2)),
                    (ModelMesh.HalfCylinder((depth / 2) + 0.03f, 0.22f, 20), At(0.95f, 0, depth / 2)),
                    (ModelMesh.Box(new Vector3(width + 0.06f, 0.1f, depth + 0.06f)), At(0, 0.05f, depth / 2)),
                    (ModelMesh.Box(new Vector3(0.3f, 0.34f, 0.06f)), At(0, -0.12f, depth + 0.04f))),
                Material = gold,
            })
            .Add(new ModelNode("LidLining")
            {
                Translation = hinge,
                Rotation = open,
                Mesh = Parts((ModelMesh.Box(new Vector3(width - 0.3f, 0.02f, depth - 0.3f)), At(0, -0.01f, depth / 2))),
                Material = velvet,
            });
        for (var i = 0; i < 7; i++)
        {
            // Scattered over the heap, each tipped its own way.
            var tilt = Matrix4x4.CreateRotationX(0.35f * ((i % 3) - 1)) * Matrix4x4.CreateRotationZ(0.3f * ((i % 2 == 0) ? 1 : -1));
            root.Add(new ModelNode("Coin" + i)
            {
                Translation = new Vector3(-1.0f + (i * 0.33f), top + 0.2f + (0.07f * (i % 3)), -0.28f + (0.28f * (i % 3))),
                Mesh = ModelMesh.Cylinder(0.22f, 0.22f, 0.06f, 20).Transformed(tilt),
                Material = gold,
            });
        }

        root.Add(new ModelNode("GemRed") { Translation = new Vector3(0.55f, top + 0.28f, 0.15f), Mesh = ModelMesh.Sphere(0.14f, 8, 12), Material = new ModelMaterial("Ruby", Rgb("#d7263d")) });
        root.Add(new ModelNode("GemGreen") { Translation = new Vector3(-0.45f, top + 0.26f, -0.2f), Mesh = ModelMesh.Sphere(0.13f, 8, 12), Material = new ModelMaterial("Emerald", Rgb("#2ec27e")) });
        return new ModelDescription([root], []);
    }

    /// <summary>What the VuMark's code unlocks: a wrapped gift box, its overhanging lid tied with a ribbon and a bow.</summary>
    public static ModelDescription Surprise()
    {
        var paper = new ModelMaterial("Paper", Rgb("#7b3fc4"));
        var lidPaper = new ModelMaterial("LidPaper", Rgb("#9152dc"));
        var ribbon = new ModelMaterial("Ribbon", Rgb("#ffd166"));
        const float body = 1.7f, lidBottom = 1.62f, lidHeight = 0.38f, strip = 0.32f;
        const float lidTop = lidBottom + lidHeight;
        // A ribbon loop: a flattened ring stood on edge, wide as the ribbon.
        ModelMesh Loop(float side) => ModelMesh.Torus(0.3f, 0.05f, 24, 8).Transformed(
            Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateScale(1.3f, 0.85f, 3.2f)
            * Matrix4x4.CreateRotationZ(side * 0.45f) * At(side * 0.42f, lidTop + 0.26f, 0));
        ModelMesh Tail(float side) => ModelMesh.Box(new Vector3(0.2f, 0.03f, 0.75f)).Transformed(
            Matrix4x4.CreateTranslation(0, 0, 0.375f) * Matrix4x4.CreateRotationY(side * 0.45f) * At(side * 0.05f, lidTop + 0.04f, 0.05f));
        var root = new ModelNode("Surprise")
            .Add(new ModelNode("Box") { Mesh = Parts((ModelMesh.Box(new Vector3(2f, body, 2f)), At(0, body / 2, 0))), Material = paper })
            // The lid overhangs the box, with a raised panel on top.
            .Add(new ModelNode("Lid")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(2.16f, lidHeight, 2.16f)), At(0, lidBottom + (lidHeight / 2), 0)),
                    (ModelMesh.Box(new Vector3(1.96f, 0.05f, 1.96f)), At(0, lidTop + 0.02f, 0))),
                Material = lidPaper,
            })
            .Add(new ModelNode("RibbonX")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(2.03f, body - 0.02f, strip)), At(0, body / 2, 0)),
                    (ModelMesh.Box(new Vector3(2.19f, lidHeight + 0.1f, strip)), At(0, lidBottom + ((lidHeight + 0.1f) / 2) - 0.02f, 0))),
                Material = ribbon,
            })
            .Add(new ModelNode("RibbonZ")
            {
                Mesh = Parts(
                    (ModelMesh.Box(new Vector3(strip, body - 0.02f, 2.03f)), At(0, body / 2, 0)),
                    (ModelMesh.Box(new Vector3(strip, lidHeight + 0.1f, 2.19f)), At(0, lidBottom + ((lidHeight + 0.1f) / 2) - 0.02f, 0))),
                Material = ribbon,
            })
            .Add(new ModelNode("Bow")
            {
                Mesh = Parts(
                    (ModelMesh.Sphere(0.17f, 8, 12), Matrix4x4.CreateScale(1.1f, 0.8f, 1.1f) * At(0, lidTop + 0.14f, 0)),
                    (Loop(-1), Matrix4x4.Identity),
                    (Loop(1), Matrix4x4.Identity),
                    (Tail(-1), Matrix4x4.Identity),
                    (Tail(1), Matrix4x4.Identity)),
                Material = ribbon,
            });
        return new ModelDescription([root], []);
    }

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    private static ModelMesh Parts(params (ModelMesh Mesh, Matrix4x4 At)[] parts)
    {
        var mesh = new ModelMesh();
        foreach (var (part, at) in parts)
        {
            mesh.Append(part, at);
        }

        return mesh;
    }

    /// <summary>The root template of an unlocked bundle: the model's nodes with a light.</summary>
    public static byte[] UnlockedTemplate(string name, ModelDescription model, float scale)
    {
        ArgumentNullException.ThrowIfNull(model);
        return TemplateJson.Document(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("children");
            TemplateJson.Light(w, "UnlockedLight", [50, -30, 0], "#fff4e0", 1f);
            w.WriteStartObject();
            w.WriteString("name", model.Roots[0].Name);
            TemplateJson.Vector(w, "scale", [scale, scale, scale]);
            w.WriteStartArray("children");
            foreach (var node in model.Roots[0].Children)
            {
                w.WriteStartObject();
                w.WriteString("name", node.Name);
                // The importer mirrors the model's Z into the engine's left-handed frame; the nodes' places follow it.
                TemplateJson.Vector(w, "position", [node.Translation.X, node.Translation.Y, -node.Translation.Z]);
                if (node.Rotation != Quaternion.Identity)
                {
                    TemplateJson.Vector(w, "rotation", [-node.Rotation.X, -node.Rotation.Y, node.Rotation.Z, node.Rotation.W]);
                }

                var file = $"models/{model.Roots[0].Name.ToLowerInvariant()}.glb#{node.Name}";
                w.WriteStartArray("components");
                w.WriteStartObject();
                w.WriteString("type", "MeshRenderer");
                w.WriteStartObject("fields");
                TemplateJson.Asset(w, "mesh", file);
                w.WriteStartArray("materials");
                TemplateJson.AssetValue(w, file);
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>The locked print: a vault door and how to open it.</summary>
    public static Raster VaultPosterPicture()
    {
        var ink = Rgba32.Hex("#1b1f2a");
        var r = new Raster(DemoPictures.PrintWidth, DemoPictures.PrintHeight);
        r.VerticalGradient(0, r.Height, Rgba32.Hex("#2c3e50"), Rgba32.Hex("#11161e"));
        r.DrawTextCentred("THE VAULT", r.Width / 2, 50, 8, Rgba32.Hex("#f2c230"));
        r.FillCircle(r.Width / 2f, 420, 220, Rgba32.Hex("#8d99a6"));
        r.FillCircle(r.Width / 2f, 420, 190, Rgba32.Hex("#5f6b78"));
        r.StrokeCircle(r.Width / 2f, 420, 120, 14, Rgba32.Hex("#c9d1d9"));
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            var (dx, dy) = (MathF.Cos(a) * 110, MathF.Sin(a) * 110);
            r.FillPolygon([new((r.Width / 2f) - (dy * 0.1f), 420 + (dx * 0.1f)), new((r.Width / 2f) + dx, 420 + dy), new((r.Width / 2f) + (dy * 0.1f), 420 - (dx * 0.1f))], Rgba32.Hex("#c9d1d9"));
        }

        r.FillCircle(r.Width / 2f, 420, 40, Rgba32.Hex("#f2c230"));
        r.FillRect(40, 700, r.Width - 80, 100, Rgba32.Hex("#f4efe3"));
        r.DrawTextCentred("ENTER THE CODE", r.Width / 2, 715, 5, ink);
        r.DrawTextCentred("TO SEE THE CONTENT", r.Width / 2, 760, 4, ink);
        return r;
    }

    /// <summary>The locked VuMark: a padlock drawn inside the marker's frame.</summary>
    public static Raster LockedBoxMarker(string value) => DemoPictures.VuMark(value, "LOCKED BOX", Rgba32.Hex("#6b46c1"), r =>
    {
        r.StrokeCircle(256, 150, 44, 16, Rgba32.Hex("#4a5568"));
        r.FillRect(196, 150, 120, 130, Rgba32.Hex("#f2c230"));
        r.FillCircle(256, 205, 14, Rgba32.Hex("#1b1f2a"));
        r.FillRect(250, 205, 12, 40, Rgba32.Hex("#1b1f2a"));
    });

    private static Vector4 Rgb(string hex)
    {
        var c = Rgba32.Hex(hex);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
    }

    private static float RowX(int column, int count) => (column - ((count - 1) / 2f)) * Pitch;

    private static float RowZ(int row) => 0.2f - (row * Pitch);

    private static void Group(Utf8JsonWriter w, string name, string[] rows, bool upper)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartArray("children");
        for (var row = 0; row < rows.Length; row++)
        {
            var letters = upper ? rows[row].ToUpperInvariant() : rows[row];
            for (var i = 0; i < letters.Length; i++)
            {
                var letter = letters[i].ToString();
                Key(w, "Key_" + letter, letter, letter, RowX(i, letters.Length), RowZ(row + 1), "Key");
            }
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Command(Utf8JsonWriter w, string name, string caption, string value, int slot, string piece, string? doubleTap = null) =>
        Key(w, name, caption, value, (slot - 1.5f) * WidePitch, RowZ(4), piece, doubleTap, width: WideKey);

    private static void Key(Utf8JsonWriter w, string name, string caption, string value, float x, float z, string piece, string? doubleTap = null, float width = KeySize)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        TemplateJson.Vector(w, "position", [x, 0.03f, z]);
        w.WriteStartArray("components");
        TemplateJson.MeshComponent(w, "models/keypad.glb#" + piece);
        w.WriteStartObject();
        w.WriteString("type", "BoxCollider");
        w.WriteStartObject("fields");
        TemplateJson.Vector(w, "size", [width, 0.03f, KeySize]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "ScenePadlocker_Input");
        w.WriteStartObject("fields");
        w.WriteString("objectValue", value);
        if (doubleTap is not null)
        {
            w.WriteString("doubleTapValue", doubleTap);
            w.WriteBoolean("hasDoubleTapInput", true);
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("children");
        TemplateJson.Label(w, "Label", caption, [0, KeyTop - 0.03f + 0.002f, 0], caption.Length > 1 ? 0.028f : 0.05f, "#1b1f2a");
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Piece(Utf8JsonWriter w, string name, string piece, float[] position)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        TemplateJson.Vector(w, "position", position);
        w.WriteStartArray("components");
        TemplateJson.MeshComponent(w, "models/keypad.glb#" + piece);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The generated files of the locked demo content, by path relative to the content folder.</summary>
    internal static IEnumerable<KeyValuePair<string, byte[]>> Files(string imageTargets, string vuMarks)
    {
        var keypad = GlbWriter.Write(Keypad());
        yield return new($"pictures/{VaultPoster}.png", PngEncoder.Encode(VaultPosterPicture()));
        yield return new($"pictures/{LockedBox}.png", PngEncoder.Encode(LockedBoxMarker(LockedBox)));
        yield return new($"{imageTargets}/{VaultPoster}/assets/models/keypad.glb", keypad);
        yield return new($"{imageTargets}/{VaultPoster}/templates/{VaultPoster}.json", LockedTemplate(VaultPoster, "imageTarget", VaultCode, VaultTreasure, 1f));
        yield return new($"{imageTargets}/{VaultTreasure}/assets/models/treasure.glb", GlbWriter.Write(Treasure()));
        yield return new($"{imageTargets}/{VaultTreasure}/templates/{VaultTreasure}.json", UnlockedTemplate(VaultTreasure, Treasure(), 0.1f));
        yield return new($"{vuMarks}/{LockedBox}/assets/models/keypad.glb", keypad);
        yield return new($"{vuMarks}/{LockedBox}/templates/{LockedBox}.json", LockedTemplate(LockedBox, "vuMark", BoxCode, BoxSurprise, 0.9f));
        yield return new($"{vuMarks}/{BoxSurprise}/assets/models/surprise.glb", GlbWriter.Write(Surprise()));
        yield return new($"{vuMarks}/{BoxSurprise}/templates/{BoxSurprise}.json", UnlockedTemplate(BoxSurprise, Surprise(), 0.18f));
    }
}
