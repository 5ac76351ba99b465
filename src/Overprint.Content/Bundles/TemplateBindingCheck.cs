/*
 * Walks a template's object tree and throws at the first object, component or field value that
 * could not be bound. Run first indexes the objects by path, then visits them depth first. The
 * index must be complete before the visit, because a reference may name an object that comes later
 * in the tree. Visit resolves component types and fields, and Check compares a JSON value with its
 * field's type, recursing into arrays and nested objects. CheckReference handles objects that
 * point elsewhere, using the index for "ref" and the caller's callback for "asset".
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Overprint.Platform.Data;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;

namespace Overprint.Content.Bundles;

/// <summary>
/// Checks, without building anything, that a template would bind: its component types are known,
/// its fields exist, values have the right shape and references name objects and components of the
/// same template. Mirrors the engine's binding rules, so a bad bundle fails when it is read rather than
/// half way through a scene.
/// </summary>
internal sealed class TemplateBindingCheck
{
    private readonly ComponentTypes types;
    private readonly Template template;
    private readonly Func<string, Type, string?> checkAsset;
    /// <summary>
    /// Keys are case-sensitive and relative to the root, which is itself the empty key: the root's
    /// child Body is "Body", not "Root/Body". Filled by Index and only read afterwards.
    /// </summary>
    private readonly Dictionary<string, TemplateObject> byPath = new(StringComparer.Ordinal);

    private TemplateBindingCheck(ComponentTypes types, Template template, Func<string, Type, string?> checkAsset)
    {
        this.types = types;
        this.template = template;
        this.checkAsset = checkAsset;
    }

    /// <summary>Throws <see cref="TemplateException"/> at the first fault.</summary>
    /// <param name="types">The component types the template's objects may name.</param>
    /// <param name="template">The template checked.</param>
    /// <param name="checkAsset">Returns a problem for an asset path that cannot serve a field of the type, or null.</param>
    public static void Run(ComponentTypes types, Template template, Func<string, Type, string?> checkAsset)
    {
        var check = new TemplateBindingCheck(types, template, checkAsset);
        check.Index(template.Root, "");
        check.Visit(template.Root, template.Root.Name);
    }

    /// <summary>
    /// Looks for a model on the ancestors of a path that is not in the index, nearest first.
    /// "Car/Body/Wheel" tries "Car/Body", then "Car", then the root's empty key. A model on the
    /// root therefore accepts any path the index lacks.
    /// </summary>
    private bool InsidePlacedModel(string path)
    {
        for (var slash = path.LastIndexOf('/'); ; slash = path.LastIndexOf('/', slash - 1))
        {
            var above = slash < 0 ? "" : path[..slash];
            if (byPath.TryGetValue(above, out var o) && o.Model is not null)
            {
                return true;
            }

            if (slash <= 0)
            {
                return false;
            }
        }
    }

    private void Index(TemplateObject o, string relative)
    {
        // Among siblings of the same name the first one keeps the path, so a reference resolves to
        // it; a plain Add would throw on the second.
        byPath.TryAdd(relative, o);
        foreach (var child in o.Children)
        {
            Index(child, relative.Length == 0 ? child.Name : $"{relative}/{child.Name}");
        }
    }

    /// <summary>
    /// The path here starts with the root's name and serves only error messages; it is not a key of
    /// the index.
    /// </summary>
    private void Visit(TemplateObject o, string path)
    {
        if (o.Model is { } model && checkAsset(model, typeof(ModelTree)) is { } modelProblem)
        {
            throw new TemplateException(template.SourceName, path, null, modelProblem);
        }

        foreach (var c in o.Components)
        {
            if (!types.TryResolve(c.TypeName, out var type, out var problem))
            {
                throw new TemplateException(template.SourceName, path, null, problem!);
            }

            foreach (var (name, value) in c.Fields)
            {
                var field = ComponentFields.Find(type!, name)
                    ?? throw new TemplateException(template.SourceName, path, $"{type!.Name}.{name}", $"{type!.Name} has no public field '{name}'.");
                // Messages from here on use the field's declared name rather than the template's
                // spelling. The text rule is read from the attribute here because Check sees only
                // the field's type.
                Check(value, field.FieldType, path, $"{type!.Name}.{field.Name}", field.GetCustomAttribute<TextFieldCheckAttribute>());
            }
        }

        foreach (var child in o.Children)
        {
            Visit(child, $"{path}/{child.Name}");
        }
    }

    /// <summary>
    /// Handles null first, then reference objects, then goes by type. Branches with something
    /// specific to say throw on their own; the others clear ok and share the general message at the
    /// end. The text rule reaches strings and the elements of arrays and lists, but is not handed
    /// on to members of nested objects.
    /// </summary>
    private void Check(JsonElement v, Type t, string path, string field, TextFieldCheckAttribute? rule = null)
    {
        TemplateException Error(string problem) => new(template.SourceName, path, field, problem);

        var nullable = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types, so it passes for string and
            // int? but not for int.
            if (t.IsValueType && nullable is null)
            {
                throw Error($"null is not a {t.Name}.");
            }

            return;
        }

        t = nullable ?? t;
        // Comes before the type tests, so an object holding "ref", "asset" or "resource" is
        // treated as a reference whatever the field's type is.
        if (v.ValueKind == JsonValueKind.Object && CheckReference(v, t, Error))
        {
            return;
        }

        var ok = true;
        if (t == typeof(string))
        {
            ok = v.ValueKind == JsonValueKind.String;
            if (ok && rule?.Problem(v.GetString()!) is { } broken)
            {
                throw Error(broken);
            }
        }
        else if (t == typeof(bool))
        {
            ok = v.ValueKind is JsonValueKind.True or JsonValueKind.False;
        }
        else if (t.IsEnum)
        {
            // Names match regardless of case. A string of digits such as "2" is not a name and is
            // refused, while the number 2 passes.
            ok = v.ValueKind == JsonValueKind.Number
                || (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Any(n => string.Equals(n, v.GetString(), StringComparison.OrdinalIgnoreCase)));
            if (!ok)
            {
                throw Error($"{Describe(v)} is not a {t.Name} (expected one of {string.Join(", ", Enum.GetNames(t))}).");
            }
        }
        else if (t == typeof(char))
        {
            // Like bool, char counts as primitive, so both need their branches ahead of the
            // numeric one, which would demand a number. Length is in UTF-16 units, so a character
            // stored as a surrogate pair is refused.
            ok = v.ValueKind == JsonValueKind.String && v.GetString() is { Length: 1 };
        }
        else if (t.IsPrimitive || t == typeof(decimal))
        {
            ok = v.ValueKind == JsonValueKind.Number;
        }
        else if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Rect))
        {
            var n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            ok = IsNumbers(v, n, n);
        }
        else if (t == typeof(Quaternion))
        {
            ok = IsNumbers(v, 3, 4);
        }
        else if (t == typeof(Color))
        {
            ok = IsNumbers(v, 3, 4) || (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out _));
        }
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                throw Error($"expects an array, got {Describe(v)}.");
            }

            // Only arrays and List<T> itself get here; an interface such as IList<T> falls through
            // to the general error. Elements are reported by position, as in "Type.field[2]".
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                Check(item, element, path, $"{field}[{i++}]", rule);
            }
        }
        else if (t == typeof(object))
        {
            // Must precede the nested-object branch: object has a public parameterless
            // constructor, so {} would pass there.
            ok = v.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False;
        }
        else if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
        {
            // A valid reference has already returned above, so whatever arrives here is some other
            // value. Standing before the nested-object branch, this keeps a component from being
            // written inline.
            throw Error($"expects a reference {{ \"ref\": \"path\" }}, got {Describe(v)}.");
        }
        else if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            foreach (var p in v.EnumerateObject())
            {
                // Fields win over properties, and case is ignored. Indexers are left out because
                // they need an argument, and CanWrite is tested first so that SetMethod is not
                // null.
                var member = (MemberInfo?)t.GetFields(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(f => !f.IsInitOnly && string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase))
                    ?? t.GetProperties(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase) && x.CanWrite && x.SetMethod!.IsPublic && x.GetIndexParameters().Length == 0);
                if (member is null)
                {
                    throw new TemplateException(template.SourceName, path, $"{field}.{p.Name}", $"{t.Name} has no public field or settable property '{p.Name}'.");
                }

                Check(p.Value, member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType, path, $"{field}.{p.Name}");
            }
        }
        else if (!typeof(Asset).IsAssignableFrom(t))
        {
            ok = false;
        }
        else
        {
            throw Error($"expects an asset {{ \"asset\": \"path\" }}, got {Describe(v)}.");
        }

        if (!ok)
        {
            throw Error($"cannot take {Describe(v)} as a {t.Name}.");
        }
    }

    /// <summary>
    /// Returns true for a valid reference, false when the object is no reference at all, and throws
    /// for a faulty one. "ref" is looked for first, then "asset", then "resource"; the first one
    /// present decides.
    /// </summary>
    private bool CheckReference(JsonElement v, Type t, Func<string, TemplateException> error)
    {
        if (v.TryGetProperty("ref", out var r))
        {
            if (r.ValueKind != JsonValueKind.String)
            {
                throw error("\"ref\" must be a path string.");
            }

            var refPath = r.GetString()!;
            // Drops empty segments to match the index keys: "/Body//Arm/" becomes "Body/Arm", and
            // "" or "/" names the root.
            var normal = string.Join('/', refPath.Split('/', StringSplitOptions.RemoveEmptyEntries));
            if (!byPath.TryGetValue(normal, out var target))
            {
                // The parts of a placed model exist only once it is built; instantiation checks those references.
                if (InsidePlacedModel(normal))
                {
                    return true;
                }

                throw error($"reference '{refPath}' names no object in this template.");
            }

            Type? wanted = null;
            if (v.TryGetProperty("component", out var comp))
            {
                if (comp.ValueKind != JsonValueKind.String)
                {
                    throw error("\"component\" must be a type name.");
                }

                if (!types.TryResolve(comp.GetString()!, out wanted, out var problem))
                {
                    throw error($"reference '{refPath}': {problem}");
                }
            }

            // With no component named, these field types need only the object to exist. If one is
            // named, the component tests below apply to them too.
            if (wanted is null && (t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(object)))
            {
                return true;
            }

            // Without "component", the field's own type is what the object must carry.
            wanted ??= t;
            if (!typeof(Component).IsAssignableFrom(wanted))
            {
                throw error($"a reference cannot be bound to a field of type {t.Name}.");
            }

            // Only what the template itself declares exists when references are bound.
            if (!target.Components.Any(c => types.Resolve(c.TypeName) is { } declared && wanted.IsAssignableFrom(declared)))
            {
                throw error($"'{refPath}' has no {wanted.Name} component.");
            }

            // A relation in either direction is enough: naming a base class of the field's type
            // passes, while unrelated types fail.
            if (!t.IsAssignableFrom(wanted) && !wanted.IsAssignableFrom(t))
            {
                throw error($"the {wanted.Name} on '{refPath}' is not a {t.Name}.");
            }

            return true;
        }

        if (v.TryGetProperty("asset", out var a))
        {
            if (a.ValueKind != JsonValueKind.String)
            {
                throw error("\"asset\" must be a path string.");
            }

            if (checkAsset(a.GetString()!, t) is { } problem)
            {
                throw error(problem);
            }

            return true;
        }

        if (v.TryGetProperty("resource", out var res))
        {
            // Only the shape is tested; the path is not looked up here.
            return res.ValueKind == JsonValueKind.String ? true : throw error("\"resource\" must be a path string.");
        }

        return false;
    }

    /// <summary>
    /// Both bounds are inclusive. The kind is tested first because GetArrayLength throws on
    /// anything but an array.
    /// </summary>
    private static bool IsNumbers(JsonElement v, int min, int max) =>
        v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is var n && n >= min && n <= max
        && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
