using System.Text.Json;
using Overprint.Platform.Data;

namespace Overprint.Content.Models;

/// <summary>
/// Reads the extensions a binary glTF model requires before anything else of it is read, so a model that needs one
/// this viewer does not have (mesh compression, KTX2 textures, …) is refused by that extension's name rather than as malformed.
/// </summary>
internal static class GlbExtensions
{
    /// <summary>Buffer views compressed with meshoptimizer's codecs.</summary>
    public const string Meshopt = "EXT_meshopt_compression";

    /// <summary>Required extensions whose data the importer reads correctly.</summary>
    public static readonly IReadOnlySet<string> Supported = new HashSet<string>(StringComparer.Ordinal)
    {
        "KHR_materials_unlit",
        "KHR_mesh_quantization",
        "KHR_texture_transform",
        "EXT_mesh_gpu_instancing",
        Meshopt,
    };

    /// <summary>Throws <see cref="InvalidDataException"/> naming each required extension of the model's JSON that is not supported.</summary>
    public static void CheckRequired(JsonElement root, string name)
    {
        var missing = Required(root).Where(e => !Supported.Contains(e)).ToArray();
        if (missing.Length > 0)
        {
            var message = missing.Length == 1
                ? $"'{name}' needs the glTF extension {missing[0]}, which is not supported"
                : $"'{name}' needs the glTF extensions {string.Join(", ", missing)}, which are not supported";
            throw UnsupportedFeatureException.Refusal(string.Join(", ", missing), message + Advice(missing));
        }
    }

    private const string DracoAdvice = "; export it again without Draco compression, or convert it with `gltf-transform meshopt IN.glb OUT.glb`";

    // How to make such a model loadable, for the extensions that have a way.
    private static string Advice(string[] missing) =>
        missing.Contains("KHR_draco_mesh_compression") ? DracoAdvice
        : missing.Contains("EXT_texture_webp") ? "; WebP textures are read when `overprint bundle` builds the model, which turns them into texture files"
        : "";

    private static string[] Required(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("extensionsRequired", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
            : [];
}
