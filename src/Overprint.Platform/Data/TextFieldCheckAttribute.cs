namespace Overprint.Platform.Data;

/// <summary>
/// A rule on the text values of a component field (a string, or each string of an array or list), checked when
/// a bundle is read, so content that breaks it is refused with its load rather than failing in the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public abstract class TextFieldCheckAttribute : Attribute
{
    /// <summary>Why <paramref name="value"/> cannot be used, or null.</summary>
    public abstract string? Problem(string value);
}
