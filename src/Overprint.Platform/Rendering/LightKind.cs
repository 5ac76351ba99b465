namespace Overprint.Platform.Rendering;

/// <summary>The kind of a light.</summary>
public enum LightKind
{
    /// <summary>Parallel rays along the light's forward direction.</summary>
    Directional,

    /// <summary>Rays from the light's position, fading with <see cref="Light.range"/>.</summary>
    Point,
}
