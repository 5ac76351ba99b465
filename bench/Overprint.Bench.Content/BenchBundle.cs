using System.Numerics;
using Overprint.Content.Audio;
using Overprint.Content.Building;
using Overprint.Content.Bundles;
using Overprint.Content.Imaging;
using Overprint.Content.Models;

namespace Overprint.Bench.Content;

/// <summary>
/// A bundle shaped like real content: a photo-like texture, a model, a sound; about 5 MB by default, about 1 MB
/// or 50 MB with a smaller or larger photo and sound (sizes of the PNG photo; the build's texture files are smaller).
/// Its textures go through the same conversion as <c>overprint bundle</c>'s, unless the PNG as it was is asked for.
/// </summary>
public static class BenchBundle
{
    public const string Name = "BenchScene";

    /// <summary>The bundles' names, each the size it is built at with texture files, in MB.</summary>
    public static readonly string[] Sizes = ["1.5", "3", "37"];

    /// <summary>Photo side in pixels and sound length in seconds for the bundle named <paramref name="size"/> (one of <see cref="Sizes"/>).</summary>
    public static (int PhotoSide, int SoundSeconds) Shape(string size) => size switch
    {
        "1.5" => (256, 10),
        "3" => (1024, 30),
        "37" => (2048, 800),
        _ => throw new ArgumentException($"no bundle of size {size}: the sizes are {string.Join(", ", Sizes)} (MB)"),
    };

    /// <summary>The bundle named <paramref name="size"/>; with <paramref name="meshopt"/>, its model compressed by gltfpack (<c>-cc</c>, names kept), as that tool's users ship it.</summary>
    public static byte[] Build(string size = "3", bool convertTextures = true, bool meshopt = false)
    {
        var (side, seconds) = Shape(size);
        var random = new Random(1);
        var photo = new Raster(side, side);
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var shade = (byte)((x ^ y) & 0xFF);
                photo[x, y] = new Rgba32((byte)(shade ^ random.Next(64)), (byte)random.Next(256), (byte)(255 - shade), 255);
            }
        }

        // A sculpted-looking rock: a finely divided sphere with a smooth bumpy surface, as modelling tools export.
        var mesh = ModelMesh.Sphere(1f, 180, 240);
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            var p = mesh.Positions[i];
            var bump = 1 + (0.08f * MathF.Sin(p.X * 7.3f) * MathF.Cos(p.Y * 5.1f)) + (0.03f * MathF.Sin((p.Z * 17f) + (p.X * 3f)));
            mesh.Positions[i] = p * bump;
        }

        var model = GlbWriter.Write(new ModelDescription(
            [new ModelNode("Rock") { Mesh = mesh, Material = new ModelMaterial("Photo", Vector4.One, PngEncoder.Encode(new Raster(8, 8))) }], []));
        // gltfpack moves the mesh off the named node, so the packed model is referred to whole.
        var modelRef = "models/rock.glb#Rock";
        if (meshopt)
        {
            model = ModelLoads.Pack(model, "-cc");
            modelRef = "models/rock.glb";
        }

        var sound = WavEncoder.Encode(Enumerable.Range(0, 22050 * seconds).Select(i => MathF.Sin(i * 0.05f) * (float)random.NextDouble()).ToArray(), 22050);
        // Every asset is used, so instantiating makes the mesh, both textures and the sound.
        var template =
            $$"""
            { "name": "{{Name}}", "children": [
              { "name": "Model", "scale": [0.3, 0.3, 0.3], "components": [
                { "type": "MeshRenderer", "fields": { "mesh": { "asset": "{{modelRef}}" }, "materials": [ { "asset": "{{modelRef}}" }, { "asset": "textures/photo.png" } ] } },
                { "type": "BoxCollider", "fields": { "size": [2, 2, 2] } } ] },
              { "name": "Ambience", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "audio/ambience.wav" }, "loop": true } } ] } ] }
            """;

        var assets = new Dictionary<string, byte[]>
        {
            ["textures/photo.png"] = PngEncoder.Encode(photo),
            ["models/rock.glb"] = model,
            ["audio/ambience.wav"] = sound,
        };
        return BundleArchiveWriter.Write(new BundleManifest(Name, assets.Keys.Order(StringComparer.Ordinal).ToArray()),
            new Dictionary<string, byte[]> { [Name] = System.Text.Encoding.UTF8.GetBytes(template) },
            convertTextures ? BundleTextures.Convert(Name, assets).Assets : assets);
    }
}
