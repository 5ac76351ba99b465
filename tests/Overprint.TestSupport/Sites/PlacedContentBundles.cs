using System.Text;
using Overprint.Content.Building;
using Overprint.Content.Bundles;

namespace Overprint.TestSupport.Sites;

/// <summary>Small real content bundles built with the content project's writer.</summary>
public static class PlacedContentBundles
{
    /// <summary>
    /// A bundle whose root template is named <paramref name="templateName"/>: a placed root away from the origin
    /// (so alignment shows) with a collider, and a child with a renderer.
    /// </summary>
    public static byte[] Scene(string templateName, int padding = 0)
    {
        var template = $$"""
            { "name": "{{templateName}}", "position": [5, 5, 5], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "BoxCollider" } ],
              "children": [ { "name": "Face", "components": [ { "type": "MeshRenderer" } ] } ] }
            """ + new string(' ', padding);
        return BundleArchiveWriter.Write(
            new BundleManifest(templateName, []),
            new Dictionary<string, byte[]> { [templateName] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]>());
    }

    /// <summary>
    /// A bundle whose root template <paramref name="name"/> (at <paramref name="position"/>, "[0, 0, 0]" by default)
    /// holds one "Model" with a renderer: the content a site serves for each of its targets.
    /// </summary>
    public static byte[] Model(string name, string position = "[0, 0, 0]")
    {
        var template = $$"""
            { "name": "{{name}}", "position": {{position}}, "children": [
              { "name": "Model", "components": [ { "type": "MeshRenderer" } ] } ] }
            """;
        return BundleArchiveWriter.Write(
            new BundleManifest(name, []),
            new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]>());
    }

    /// <summary>A bundle whose root template <paramref name="name"/> places the model "model.glb" of <paramref name="glb"/>, written as it is.</summary>
    public static byte[] PlacedModel(string name, byte[] glb)
    {
        var template = $$"""{ "name": "{{name}}", "model": "model.glb" }""";
        return BundleArchiveWriter.Write(
            new BundleManifest(name, ["model.glb"]),
            new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(template) },
            new Dictionary<string, byte[]> { ["model.glb"] = glb });
    }

    /// <summary>A binary glTF model of <paramref name="json"/> alone, without a binary chunk.</summary>
    public static byte[] JsonOnlyGlb(string json)
    {
        var text = Encoding.UTF8.GetBytes(json + new string(' ', (4 - (json.Length % 4)) % 4));
        var glb = new byte[20 + text.Length];
        BitConverter.TryWriteBytes(glb.AsSpan(0), 0x46546C67u);
        BitConverter.TryWriteBytes(glb.AsSpan(4), 2u);
        BitConverter.TryWriteBytes(glb.AsSpan(8), (uint)glb.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(12), (uint)text.Length);
        BitConverter.TryWriteBytes(glb.AsSpan(16), 0x4E4F534Au);
        text.CopyTo(glb, 20);
        return glb;
    }

    /// <summary>The served path of a target's bundle for <paramref name="app"/> and <paramref name="version"/> on Android.</summary>
    public static string TargetPath(string app, string version, string kindSegment, string name) =>
        $"/Assets/{app}/ARScenes_{version}/Android/{kindSegment}/arscene_{name}/{name}";

    /// <summary>A bundle like <see cref="Scene"/> whose length is a multiple of <paramref name="multiple"/>, so fractions of it are whole bytes.</summary>
    public static byte[] SceneOfLengthMultiple(string templateName, int multiple)
    {
        for (var padding = 0; padding < 100_000; padding++)
        {
            var bytes = Scene(templateName, padding);
            if (bytes.Length % multiple == 0)
            {
                return bytes;
            }
        }

        throw new InvalidOperationException($"No padding gives a length that is a multiple of {multiple}.");
    }
}
