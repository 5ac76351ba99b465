namespace Overprint.Platform.Tracking;

/// <summary>A printed image that cloud recognition can report and the simulated desk can lay out.</summary>
/// <param name="Name">Target name as cloud recognition reports it; also the name of its content bundle.</param>
/// <param name="Picture">Path of the print's picture, relative to the database file (forward slashes).</param>
/// <param name="Width">Width of the print in scene units; the target object's local scale.</param>
/// <param name="Metadata">Optional metadata text returned with a search result.</param>
public sealed record ImageTargetEntry(string Name, string Picture, float Width, string? Metadata = null);
