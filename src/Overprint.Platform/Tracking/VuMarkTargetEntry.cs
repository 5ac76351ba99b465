namespace Overprint.Platform.Tracking;

/// <summary>A VuMark instance lying on the desk.</summary>
/// <param name="IdType">"Bytes", "String" or "Numeric", as the VuMark identifier type names them.</param>
/// <param name="Value">Identifier: hex digits for Bytes, the text for String, a decimal number for Numeric.</param>
/// <param name="Picture">Path of the marker's picture, relative to the database file (forward slashes).</param>
/// <param name="Width">Width of the marker in scene units.</param>
public sealed record VuMarkTargetEntry(string IdType, string Value, string Picture, float Width);
