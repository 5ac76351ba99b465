namespace Overprint.Viewer.Persistence;

/// <summary>One member of a record as it goes into the file: a string, a primitive, or an array or list of one kind.</summary>
internal sealed record Member(string Name, PrimitiveKind Kind, bool Many, bool List, object? Value)
{
    public static Member Text(string name, string? value) => new(name, PrimitiveKind.String, false, false, value);

    public static Member Int(string name, int value) => new(name, PrimitiveKind.Int32, false, false, value);

    public static Member Bool(string name, bool value) => new(name, PrimitiveKind.Boolean, false, false, value);

    public static Member Texts(string name, string?[]? value, bool list) => new(name, PrimitiveKind.String, true, list, value);

    public static Member Ints(string name, int[]? value, bool list) => new(name, PrimitiveKind.Int32, true, list, value);

    public static Member Bools(string name, bool[]? value, bool list) => new(name, PrimitiveKind.Boolean, true, list, value);
}
