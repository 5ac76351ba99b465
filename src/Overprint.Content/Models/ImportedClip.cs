namespace Overprint.Content.Models;

/// <summary>An animation of an imported model: curves on node paths relative to the model root.</summary>
public sealed record ImportedClip(string Name, float Length, IReadOnlyList<ImportedCurve> Curves);
