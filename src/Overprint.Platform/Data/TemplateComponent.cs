using System.Text.Json;

namespace Overprint.Platform.Data;

/// <summary>One component of a template object: its type name and its raw field values.</summary>
public sealed class TemplateComponent
{
    internal TemplateComponent(string typeName, bool enabled, IReadOnlyDictionary<string, JsonElement> fields)
    {
        TypeName = typeName;
        Enabled = enabled;
        Fields = fields;
    }

    /// <summary>The component's class name (or full name).</summary>
    public string TypeName { get; }

    /// <summary>Whether the component starts enabled ("enabled", default true).</summary>
    public bool Enabled { get; }

    /// <summary>Field values by field name, as written.</summary>
    public IReadOnlyDictionary<string, JsonElement> Fields { get; }
}
