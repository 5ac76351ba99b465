using System.Text.Json;
using Overprint.Content.Importers;
using Overprint.Platform.Data;

namespace Overprint.Content.Bundles;

/// <summary>
/// Checks a bundle's templates before any of them is used: each reads as a template of one root
/// object, every asset it names is in the bundle and fits its field, and, when component types are
/// given, every type, field, value and reference would bind.
/// </summary>
public class TemplateValidator(ComponentTypes? types = null)
{
    /// <summary>The registry checked against; null checks only the template's form and its assets.</summary>
    public ComponentTypes? Types { get; } = types;

    /// <summary>Throws <see cref="FormatException"/> naming the template and the cause.</summary>
    public void Validate(string templateName, string json, IReadOnlySet<string> assets) =>
        Validate(templateName, json, (path, type) => CheckFile(path, type, assets));

    /// <summary>As above, with <paramref name="checkAsset"/> judging each asset reference (null: fine).</summary>
    public virtual Template Validate(string templateName, string json, Func<string, Type, string?> checkAsset)
    {
        var source = $"templates/{templateName}.json";
        try
        {
            var template = TemplateReader.Parse(json, source);
            if (template.IsScene)
            {
                throw new TemplateException(source, null, null, "a bundle template holds one root object, not a list.");
            }

            if (Types is not null)
            {
                TemplateBindingCheck.Run(Types, template, checkAsset);
            }
            else
            {
                using var doc = JsonDocument.Parse(json);
                foreach (var asset in AssetReferences(doc.RootElement))
                {
                    if (checkAsset(asset, typeof(object)) is { } problem)
                    {
                        throw new TemplateException(source, null, null, problem);
                    }
                }
            }

            return template;
        }
        catch (TemplateException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>Whether a file of the bundle can serve a field of <paramref name="type"/>; the problem, or null.</summary>
    public static string? CheckFile(string reference, Type type, IReadOnlySet<string> assets)
    {
        var hash = reference.IndexOf('#');
        var path = hash >= 0 ? reference[..hash] : reference;
        if (!assets.Contains(path))
        {
            return $"asset '{reference}' is not in the bundle.";
        }

        // A field of a type no format serves takes any file; one that some format serves, only a file of that format.
        var importer = AssetImporters.For(path);
        var fits = !AssetImporters.FieldTypes.Contains(type.Name)
            || (importer is not null && importer.Fields.TryGetValue(type.Name, out var parts) && (parts || hash < 0));
        return fits ? null : $"asset '{reference}' ({importer?.Kind ?? "unknown"}) cannot be used as a {type.Name}.";
    }

    /// <summary>Values of every <c>{ "asset": "path" }</c> in the tree.</summary>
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
                    yield return a.GetString()!;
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
