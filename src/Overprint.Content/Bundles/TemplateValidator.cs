using System.Text.Json;

namespace Overprint.Content.Bundles;

/// <summary>
/// Checks a bundle's templates before any of them is used: each is JSON, and every asset it names
/// is in the bundle.
/// </summary>
public class TemplateValidator
{
    /// <summary>Throws <see cref="FormatException"/> naming the template and the cause.</summary>
    public virtual void Validate(string templateName, string json, IReadOnlySet<string> assets)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"template \"{templateName}\" is not valid JSON ({e.Message})");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"template \"{templateName}\" must hold one object");
            }

            foreach (var asset in AssetReferences(doc.RootElement))
            {
                if (!assets.Contains(asset))
                {
                    throw new FormatException($"template \"{templateName}\" refers to asset \"{asset}\", which the bundle does not hold");
                }
            }
        }
    }

    /// <summary>Values of every <c>{ "asset": "path" }</c> in the tree; a "#part" suffix names a part of the file.</summary>
    public static IEnumerable<string> AssetReferences(JsonElement element)
    {
        var stack = new Stack<JsonElement>();
        stack.Push(element);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.ValueKind == JsonValueKind.Object)
            {
                if (e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    var path = a.GetString()!;
                    var hash = path.IndexOf('#');
                    yield return hash >= 0 ? path[..hash] : path;
                }

                foreach (var p in e.EnumerateObject())
                {
                    stack.Push(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                {
                    stack.Push(item);
                }
            }
        }
    }
}
