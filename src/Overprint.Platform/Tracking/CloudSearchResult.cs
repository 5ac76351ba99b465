namespace Overprint.Platform.Tracking;

/// <summary>A print recognised by cloud recognition.</summary>
/// <param name="TargetName">The target's name; it names the content to load.</param>
/// <param name="UniqueTargetId">The target's id in the database.</param>
/// <param name="MetaData">Text the author attached to the target, or empty.</param>
public sealed record CloudSearchResult(string TargetName, string UniqueTargetId = "", string MetaData = "");
