using System.Reflection;
using Overprint.Platform.Scene;

namespace Overprint.Platform.Data;

/// <summary>
/// Component types that templates may name (<c>world.Templates</c>). Types resolve by class name from the
/// registered assemblies (the engine's own is registered from the start), or by full name when a class name is
/// ambiguous.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];

    internal ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Makes every public, concrete component type of <paramref name="assembly"/> available to templates.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!assemblies.Add(assembly))
        {
            return;
        }
        foreach (Type t in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            {
                RegisterType(t);
            }
        }
    }

    /// <summary>Makes one component type available (also non-public ones, for tests).</summary>
    public void RegisterType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        if (!byName.TryGetValue(type.Name, out List<Type>? list))
        {
            byName[type.Name] = list = [];
        }
        if (!list.Contains(type))
        {
            list.Add(type);
        }
        byFullName[type.FullName ?? type.Name] = type;
    }

    /// <summary>The type named <paramref name="name"/>; false with a reason when unknown or ambiguous.</summary>
    public bool TryResolve(string name, out Type? type, out string? problem)
    {
        type = null;
        problem = null;
        if (byFullName.TryGetValue(name, out Type? full))
        {
            type = full;
            return true;
        }
        if (byName.TryGetValue(name, out List<Type>? list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            problem = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; use the full name.";
            return false;
        }
        problem = $"unknown component type '{name}'.";
        return false;
    }

    /// <summary>The type named <paramref name="name"/>, or null.</summary>
    public Type? Resolve(string name) => TryResolve(name, out Type? t, out _) ? t : null;
}
