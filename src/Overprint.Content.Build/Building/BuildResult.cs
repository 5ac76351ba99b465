namespace Overprint.Content.Building;

/// <summary>What a build wrote: served paths of the bundles and notes for the user.</summary>
public sealed record BuildResult(IReadOnlyList<string> BundlePaths, IReadOnlyList<string> Notes);
