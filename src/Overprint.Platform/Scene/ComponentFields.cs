using System.Collections.Concurrent;
using System.Reflection;

namespace Overprint.Platform.Scene;

/// <summary>The content-author fields of a component type: its public, writable instance fields.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    /// <summary>Public writable instance fields of <paramref name="type"/> and its bases up to <see cref="Component"/>, base fields first.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (Type? x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            chain.Add(x);
        }
        chain.Reverse();
        return chain
            .SelectMany(x => x.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToArray();
    });

    /// <summary>The content-author field named <paramref name="name"/> (exact case first, then ignoring case), or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        IReadOnlyList<FieldInfo> all = Of(type);
        return all.FirstOrDefault(f => f.Name == name) ?? all.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
    }
}
