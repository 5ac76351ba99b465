/*
 * Generates the files of the locked demo: a keypad model, the JSON templates that lay its pieces
 * out as a working keypad, two models to unlock, and the pictures to print. Files drives it,
 * yielding each result with its path. LockedTemplate writes the keypad through Group and Command,
 * which both end in Key, while UnlockedTemplate turns a model's nodes into a template. The helpers
 * share one JSON writer, so each must close the scopes it opens. Templates refer to model nodes by
 * file path and node name, so a renamed node or file must be changed on both sides.
 */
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

    /// <summary>
    /// The name is used as the unlocked bundle's folder, as its template's file name and as the
    /// asset name in the lock, so the three agree as long as they come from this constant.
    /// </summary>
    public const string VaultTreasure = "VaultTreasure";

    /// <summary>The locked VuMark's String identifier, and the bundle its code unlocks.</summary>
    public const string LockedBox = "LockedBox";

    public const string BoxSurprise = "BoxSurprise";

    /// <summary>The demo codes; the README tells them, the built bundles do not.</summary>
    public const string VaultCode = "Sesame7";

    /// <summary>
    /// A code has to be typed on the keypad, which offers digits and the letters of LetterRows in
    /// both cases, so it can hold no other characters.
    /// </summary>
    public const string BoxCode = "open42";

    /// <summary>
    /// Distance between key centres; with keys 0.08 wide it leaves a gap of 0.012.
    /// </summary>
    private const float Pitch = 0.092f;
    private const float KeySize = 0.08f;
    /// <summary>
    /// Height of a key's upper face: Key places the centre at 0.03 and the mesh is 0.03 thick, so
    /// 0.03 + 0.015 = 0.045. It must follow if either value changes.
    /// </summary>
    private const float KeyTop = 0.045f;
    private const float WideKey = 0.21f;
    /// <summary>
    /// Four wide keys at this pitch span 3 × 0.23 + 0.21 = 0.90, about the 0.908 of the ten-key
    /// digit row, so both fit the board's width of 1.0.
    /// </summary>
    private const float WidePitch = 0.23f;
    /// <summary>
    /// Kept in lower case, top row first; Group derives the capitals and takes each key's place
    /// from its index in the string.
    /// </summary>
    private static readonly string[] LetterRows = ["qwertyuiop", "asdfghjkl", "zxcvbnm"];

    /// <summary>The keypad's pieces, one node each, referred to as "models/keypad.glb#NAME".</summary>
    public static ModelDescription Keypad()
    {
        // These sizes are repeated by the colliders that Key writes, so the visible key and its
        // clickable area must be changed together.
        var key = ModelMesh.Box(new Vector3(KeySize, 0.03f, KeySize));
        var wide = ModelMesh.Box(new Vector3(WideKey, 0.03f, KeySize));
        // Inside Keypad this local function hides the class's Piece method, which writes JSON. It
        // gives the material the node's name, and the templates use such names for materials too,
        // as with "#ShiftOn" and "#Ink".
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
        // The nesting is closed by hand: the root's children are the help, the light,
        // "PadLockSystem" with the whole keypad inside, and "SecureScene". A missing or extra end
        // call breaks the document or moves later nodes to another parent.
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
            // The scale sits on the keypad's parent node, so the positions below stay in unscaled
            // keypad units for both targets.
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

            // The layers are stacked in y: the board fills 0 to 0.03, the screen 0.025 to 0.045,
            // and the display text floats at 0.05. In z the board covers -0.25 to 0.47, which
            // holds the title at 0.42, the screen from 0.27 to 0.39 and the key rows from 0.24
            // down to -0.208.
            Piece(w, "Board", "Board", [0, 0.015f, 0.11f]);
            Piece(w, "Screen", "Screen", [0, 0.035f, 0.33f]);
            TemplateJson.Label(w, "Title", "ENTER THE CODE", [0, 0.04f, 0.42f], 0.045f, "#f4efe3");
            TemplateJson.Label(w, "PadlockScreenValue", "", [0, 0.05f, 0.33f], 0.07f, "#ffffff", "models/keypad.glb#Ink");

            // Both letter groups put their keys at identical positions; names, captions and values
            // differ in case alone.
            Group(w, "Buttons_LowerCase", LetterRows, upper: false);
            Group(w, "Buttons_UpperCase", LetterRows, upper: true);

            w.WriteStartObject();
            w.WriteString("name", "Buttons_Common");
            w.WriteStartArray("children");
            for (var i = 0; i < 10; i++)
            {
                // Orders the digits as on a keyboard: i = 0 gives 1, i = 8 gives 9, and i = 9
                // wraps to 0 at the right end.
                var digit = ((i + 1) % 10).ToString(CultureInfo.InvariantCulture);
                Key(w, "Key_" + digit, digit, digit, RowX(i, 10), RowZ(0), "Key");
            }

            // The shift key starts with the "ShiftOff" piece, the same one the lock's
            // shiftOffMaterial names, and is the one key here with a separate double-tap value.
            Command(w, "SHIFT", "SHIFT", "SHIFT", 0, "ShiftOff", doubleTap: "TOGGLECAPS");
            Command(w, "CLEAR", "CLEAR", "CLEAR", 1, "WideKey");
            Command(w, "BACKSPACE", "DEL", "BACKSPACE", 2, "WideKey");
            Command(w, "SUBMIT", "OK", "SUBMIT", 3, "Submit");
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();

            // Written beside "PadLockSystem" and not inside it, so the keypad's scale does not
            // reach whatever is put under this node.
            w.WriteStartObject();
            w.WriteString("name", "SecureScene");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>What the print's code unlocks: a treasure chest heaped with gold.</summary>
    public static ModelDescription Treasure()
    {
        var wood = new ModelMaterial("Wood", Rgb("#7a4a26"));
        var gold = new ModelMaterial("Gold", Rgb("#f2c230"));
        // The lid's mesh is shifted by half its height and depth so that its lower back edge lies
        // on the node's origin, which sits on the chest's upper back edge. The turn of -1.1
        // radians therefore swings it open like a hinge, lifting the front edge by 1.8 × sin 1.1,
        // about 1.6. Without the shift it would turn about its own centre.
        var root = new ModelNode("Treasure")
            .Add(new ModelNode("Chest") { Translation = new Vector3(0, 0.7f, 0), Mesh = ModelMesh.Box(new Vector3(3f, 1.4f, 1.8f)), Material = wood })
            .Add(new ModelNode("Band") { Translation = new Vector3(0, 0.75f, 0), Mesh = ModelMesh.Box(new Vector3(3.05f, 0.25f, 1.85f)), Material = gold })
            .Add(new ModelNode("Lid")
            {
                Translation = new Vector3(0, 1.4f, -0.9f),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f),
                Mesh = ModelMesh.Box(new Vector3(3f, 0.3f, 1.8f)).Transformed(Matrix4x4.CreateTranslation(0, 0.15f, 0.9f)),
                Material = wood,
            });
        // Coins are 0.6 across but only 0.37 apart, so neighbours overlap seen from above. The i %
        // 3 steps keep them at least 0.12 apart in height, more than their thickness of 0.08. Coin
        // 4, for example, lies at x 0.38, y 1.54, z -0.3. The index keeps node names distinct,
        // which the template's references need.
        for (var i = 0; i < 7; i++)
        {
            root.Add(new ModelNode("Coin" + i)
            {
                Translation = new Vector3(-1.1f + (i * 0.37f), 1.42f + (0.12f * (i % 3)), -0.3f + (0.25f * (i % 2))),
                Mesh = ModelMesh.Cylinder(0.3f, 0.3f, 0.08f, 16),
                Material = gold,
            });
        }

        return new ModelDescription([root], []);
    }

    /// <summary>What the VuMark's code unlocks: a gift box with a bow.</summary>
    public static ModelDescription Surprise()
    {
        var paper = new ModelMaterial("Paper", Rgb("#7b3fc4"));
        var ribbon = new ModelMaterial("Ribbon", Rgb("#ffd166"));
        // The ribbons are 2.05 long against the box's 2, so they stand out by 0.025 and do not
        // share a plane with its faces. The bow's centre at 2.25 with radius 0.35 sinks it
        // slightly into the top.
        var root = new ModelNode("Surprise")
            .Add(new ModelNode("Box") { Translation = new Vector3(0, 1f, 0), Mesh = ModelMesh.Box(new Vector3(2f, 2f, 2f)), Material = paper })
            .Add(new ModelNode("RibbonX") { Translation = new Vector3(0, 1f, 0), Mesh = ModelMesh.Box(new Vector3(2.05f, 2.05f, 0.35f)), Material = ribbon })
            .Add(new ModelNode("RibbonZ") { Translation = new Vector3(0, 1f, 0), Mesh = ModelMesh.Box(new Vector3(0.35f, 2.05f, 2.05f)), Material = ribbon })
            .Add(new ModelNode("Bow") { Translation = new Vector3(0, 2.25f, 0), Mesh = ModelMesh.Sphere(0.35f, 8, 12), Material = ribbon });
        return new ModelDescription([root], []);
    }

    /// <summary>The root template of an unlocked bundle: the model's nodes with a light.</summary>
    public static byte[] UnlockedTemplate(string name, ModelDescription model, float scale)
    {
        // Handles a flat model: it reads the first root and that root's direct children, and does
        // not write deeper nodes or the root's own mesh or translation. A model without roots
        // fails at Roots[0], and a child is given a renderer whether or not it has a mesh.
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
                TemplateJson.Vector(w, "position", [node.Translation.X, node.Translation.Y, node.Translation.Z]);
                // An identity rotation is left out; of the models built here, the chest's lid is
                // the one that gets this entry, written as a quaternion in x, y, z, w order.
                if (node.Rotation != Quaternion.Identity)
                {
                    TemplateJson.Vector(w, "rotation", [node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W]);
                }

                // The file name comes from the root node's name in lower case, so the lid becomes
                // "models/treasure.glb#Lid". Files must write the model under that same name. The
                // one reference serves for both the mesh and its material.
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
        // The door is painted from the outside in: the 190 disc covers all but a 30-pixel rim of
        // the 220 disc.
        r.FillCircle(r.Width / 2f, 420, 220, Rgba32.Hex("#8d99a6"));
        r.FillCircle(r.Width / 2f, 420, 190, Rgba32.Hex("#5f6b78"));
        r.StrokeCircle(r.Width / 2f, 420, 120, 14, Rgba32.Hex("#c9d1d9"));
        // Six triangular spokes, 60 degrees apart. Swapping dx and dy and negating one gives the
        // direction across the spoke, so the base is 11 pixels to either side of the centre: for i
        // = 0 the corners are (300, 431), (410, 420) and (300, 409). The hub drawn afterwards
        // hides the bases.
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
        // The shackle is a full ring centred on the body's upper edge at y 150; the body, painted
        // after it, covers the lower half and leaves an arch. The shapes are centred on x 256, the
        // middle of the 512-pixel canvas.
        r.StrokeCircle(256, 150, 44, 16, Rgba32.Hex("#4a5568"));
        r.FillRect(196, 150, 120, 130, Rgba32.Hex("#f2c230"));
        r.FillCircle(256, 205, 14, Rgba32.Hex("#1b1f2a"));
        r.FillRect(250, 205, 12, 40, Rgba32.Hex("#1b1f2a"));
    });

    /// <summary>
    /// Maps each 0 to 255 channel to 0 to 1, so "#f2c230" becomes about (0.95, 0.76, 0.19). Any
    /// alpha in the colour is ignored and the result is opaque.
    /// </summary>
    private static Vector4 Rgb(string hex)
    {
        var c = Rgba32.Hex(hex);
        return new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
    }

    /// <summary>
    /// Centres a row of keys on x = 0: ten keys run from -0.414 to 0.414, seven from -0.276 to
    /// 0.276. The division must stay in floating point, or rows with an even count would shift by
    /// half a key.
    /// </summary>
    private static float RowX(int column, int count) => (column - ((count - 1) / 2f)) * Pitch;

    /// <summary>
    /// Higher rows have lower z: digits are row 0 at 0.2, letters rows 1 to 3, and the command keys
    /// row 4 at -0.168.
    /// </summary>
    private static float RowZ(int row) => 0.2f - (row * Pitch);

    /// <summary>
    /// Writes one complete node with a key per letter, starting at row 1 because the digits hold
    /// row 0. The invariant upper-casing keeps "i" from becoming a dotted capital under a Turkish
    /// culture.
    /// </summary>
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

    /// <summary>
    /// Slots 0 to 3 are centred on x = 0, at -0.345, -0.115, 0.115 and 0.345. The width passed on
    /// matches the wide pieces.
    /// </summary>
    private static void Command(Utf8JsonWriter w, string name, string caption, string value, int slot, string piece, string? doubleTap = null) =>
        Key(w, name, caption, value, (slot - 1.5f) * WidePitch, RowZ(4), piece, doubleTap, width: WideKey);

    /// <summary>
    /// Writes one whole key: mesh, collider, input component and a child label. The width affects
    /// the collider alone, so it must suit the chosen piece; a wide piece with the default width
    /// would respond only around its middle.
    /// </summary>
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
        // The value and its flag are written together or not at all.
        if (doubleTap is not null)
        {
            w.WriteString("doubleTapValue", doubleTap);
            w.WriteBoolean("hasDoubleTapInput", true);
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteStartArray("children");
        // The label's position is relative to the key's centre, so 0.045 - 0.03 + 0.002 = 0.017
        // puts it just above the upper face. Captions longer than one character use a smaller size
        // to fit.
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
        // As an iterator, this builds nothing until it is enumerated, and a second enumeration
        // builds everything again. The keypad is encoded once and the same array is yielded for
        // both targets, so a consumer that changed it would change both files.
        var keypad = GlbWriter.Write(Keypad());
        yield return new($"pictures/{VaultPoster}.png", PngEncoder.Encode(VaultPosterPicture()));
        yield return new($"pictures/{LockedBox}.png", PngEncoder.Encode(LockedBoxMarker(LockedBox)));
        yield return new($"{imageTargets}/{VaultPoster}/assets/models/keypad.glb", keypad);
        yield return new($"{imageTargets}/{VaultPoster}/templates/{VaultPoster}.json", LockedTemplate(VaultPoster, "imageTarget", VaultCode, VaultTreasure, 1f));
        yield return new($"{imageTargets}/{VaultTreasure}/assets/models/treasure.glb", GlbWriter.Write(Treasure()));
        // The scales give both unlocked models the same main width: the chest's 3 × 0.12 and the
        // gift box's 2 × 0.18 are each 0.36.
        yield return new($"{imageTargets}/{VaultTreasure}/templates/{VaultTreasure}.json", UnlockedTemplate(VaultTreasure, Treasure(), 0.12f));
        yield return new($"{vuMarks}/{LockedBox}/assets/models/keypad.glb", keypad);
        yield return new($"{vuMarks}/{LockedBox}/templates/{LockedBox}.json", LockedTemplate(LockedBox, "vuMark", BoxCode, BoxSurprise, 0.9f));
        yield return new($"{vuMarks}/{BoxSurprise}/assets/models/surprise.glb", GlbWriter.Write(Surprise()));
        yield return new($"{vuMarks}/{BoxSurprise}/templates/{BoxSurprise}.json", UnlockedTemplate(BoxSurprise, Surprise(), 0.18f));
    }
}
