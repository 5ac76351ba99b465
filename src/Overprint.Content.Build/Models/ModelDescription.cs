namespace Overprint.Content.Models;

/// <summary>A whole generated model: root nodes and clips.</summary>
public sealed record ModelDescription(IReadOnlyList<ModelNode> Roots, IReadOnlyList<ModelAnimation> Animations);
