using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Platform.Security;

namespace Overprint.Content.Building;

/// <summary>
/// Keeps a padlock's codes out of its bundle: each pair of <c>unlockPasswords[i]</c> and
/// <c>assetNames[i]</c> of a "ScenePadlocker" becomes a <see cref="SealedCode"/> entry in
/// <c>sealedCodes</c>, so the bundle reveals neither a code nor where the unlocked content lies.
/// </summary>
internal static class PadlockSealer
{
    private const string PadlockType = "ScenePadlocker";
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The template with every padlock's codes sealed; the same bytes when it has no padlock.</summary>
    public static byte[] Seal(string bundleName, string templateName, byte[] template, int iterations = SealedCode.DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.AsSpan().IndexOf(Encoding.UTF8.GetBytes(PadlockType)) < 0)
        {
            return template;
        }

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(template, documentOptions: ReadOptions);
        }
        catch (JsonException)
        {
            return template; // the template check that follows names the fault
        }

        var where = $"bundle \"{bundleName}\", template {templateName}";
        var sealedAny = false;
        Visit(root as JsonObject, "", o => sealedAny |= SealObject(o.Node, o.Path, where, iterations));
        return sealedAny ? Encoding.UTF8.GetBytes(root!.ToJsonString(WriteOptions) + "\n") : template;
    }

    private static void Visit(JsonObject? node, string path, Action<(JsonObject Node, string Path)> act)
    {
        if (node is null)
        {
            return;
        }

        act((node, path));
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
            {
                var name = child["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : "?";
                Visit(child, path.Length == 0 ? name : path + "/" + name, act);
            }
        }
    }

    private static bool SealObject(JsonObject node, string path, string where, int iterations)
    {
        if (node["components"] is not JsonArray components)
        {
            return false;
        }

        var sealedAny = false;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not JsonObject component || !IsPadlock(component) || component["fields"] is not JsonObject fields)
            {
                continue;
            }

            var at = $"{where}, object '{path}'";
            var codes = Strings(fields, "unlockPasswords", at);
            var names = Strings(fields, "assetNames", at);
            if (codes is null && names is null)
            {
                continue;
            }

            codes ??= [];
            names ??= [];
            // Code i unlocks asset i; spare asset names unlock nothing and are not sealed.
            if (codes.Length > names.Length)
            {
                throw new BuildException($"{at}: the padlock has {codes.Length} codes but {names.Length} asset names");
            }

            if (fields.ContainsKey("sealedCodes"))
            {
                throw new BuildException($"{at}: the padlock has both codes and sealedCodes");
            }

            var entries = new JsonArray();
            for (var i = 0; i < codes.Length; i++)
            {
                // A salt of its own per entry, yet the same at every build, so bundles stay reproducible.
                var salt = SHA256.HashData(Encoding.UTF8.GetBytes($"{at}/{c}/{i}"))[..16];
                entries.Add(SealedCode.Seal(codes[i], names[i], salt, iterations));
            }

            fields.Remove("unlockPasswords");
            fields.Remove("assetNames");
            fields["sealedCodes"] = entries;
            sealedAny = true;
        }

        return sealedAny;
    }

    private static bool IsPadlock(JsonObject component) =>
        component["type"] is JsonValue v && v.TryGetValue<string>(out var type)
        && (type == PadlockType || type.EndsWith("." + PadlockType, StringComparison.Ordinal));

    private static string[]? Strings(JsonObject fields, string name, string at)
    {
        if (!fields.TryGetPropertyValue(name, out var node))
        {
            return null;
        }

        if (node is not JsonArray array || array.Any(e => e is not JsonValue v || !v.TryGetValue<string>(out _)))
        {
            throw new BuildException($"{at}: the padlock's {name} must be a list of texts");
        }

        return array.Select(e => e!.GetValue<string>()).ToArray();
    }
}
