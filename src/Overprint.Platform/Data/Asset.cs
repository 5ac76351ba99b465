namespace Overprint.Platform.Data;

/// <summary>
/// Shared content (mesh, material, texture, sprite, clip) referenced by components. Instantiation shares assets
/// instead of copying them.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name (often its path inside a bundle).</summary>
    public string Name { get; set; } = string.Empty;

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
