namespace Overprint.Content.Building;

/// <summary>A content source that cannot be built; the message says which file and why.</summary>
internal sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
