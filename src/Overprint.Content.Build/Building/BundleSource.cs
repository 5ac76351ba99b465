namespace Overprint.Content.Building;

/// <summary>One bundle's source folder: templates/*.json and assets/**; the folder name is the bundle's name.</summary>
public sealed record BundleSource(TargetKind Kind, string Name, string Directory);
