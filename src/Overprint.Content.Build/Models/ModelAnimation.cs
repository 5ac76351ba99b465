namespace Overprint.Content.Models;

/// <summary>A named clip of a generated model.</summary>
public sealed record ModelAnimation(string Name, IReadOnlyList<ModelChannel> Channels);
