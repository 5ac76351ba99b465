using System.Numerics;

namespace Overprint.Platform.Data;

/// <summary>One scene object of a template.</summary>
public sealed class TemplateObject
{
    internal TemplateObject(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>The object's name.</summary>
    public string Name { get; }

    /// <summary>Path from the template root ("" for the root itself).</summary>
    public string Path { get; }

    /// <summary>The tag ("Untagged" when not given).</summary>
    public string Tag { get; internal set; } = "Untagged";

    /// <summary>The own active flag.</summary>
    public bool Active { get; internal set; } = true;

    /// <summary>The layer.</summary>
    public int Layer { get; internal set; }

    /// <summary>Local position.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>Local rotation.</summary>
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;

    /// <summary>Local scale.</summary>
    public Vector3 Scale { get; internal set; } = Vector3.One;

    /// <summary>A model asset placed whole under this object (its node tree comes before <see cref="Children"/>), or null.</summary>
    public string? Model { get; internal set; }

    /// <summary>Components in order.</summary>
    public IReadOnlyList<TemplateComponent> Components { get; internal set; } = [];

    /// <summary>Children in order.</summary>
    public IReadOnlyList<TemplateObject> Children { get; internal set; } = [];
}
