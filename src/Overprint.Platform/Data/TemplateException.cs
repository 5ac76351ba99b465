namespace Overprint.Platform.Data;

/// <summary>A template that cannot be read or bound; names the file, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>Creates an error for <paramref name="sourceName"/>, at <paramref name="objectPath"/> and <paramref name="field"/> when known.</summary>
    public TemplateException(string sourceName, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Compose(sourceName, objectPath, field, problem), inner)
    {
        SourceName = sourceName;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file or source the template came from.</summary>
    public string SourceName { get; }

    /// <summary>The path of the scene object inside the template ("" is the root), or null.</summary>
    public string? ObjectPath { get; }

    /// <summary>The component field ("Type.field"), or null.</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    private static string Compose(string source, string? path, string? field, string problem)
    {
        string where = source;
        if (path is not null)
        {
            where += $", object '{path}'";
        }
        if (field is not null)
        {
            where += $", field {field}";
        }
        return $"{where}: {problem}";
    }
}
