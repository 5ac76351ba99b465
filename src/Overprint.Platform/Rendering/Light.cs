using Overprint.Platform.Scene;

namespace Overprint.Platform.Rendering;

/// <summary>A light for lit materials.</summary>
public sealed class Light : Component
{
    /// <summary>The light's colour.</summary>
    public Color color = Color.White;

    /// <summary>Brightness multiplier.</summary>
    public float intensity = 1f;

    /// <summary>Directional or point.</summary>
    public LightKind kind = LightKind.Directional;

    /// <summary>Reach of a point light in scene units.</summary>
    public float range = 10f;

    /// <summary>The light's colour.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Brightness multiplier.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = value;
    }

    /// <summary>Directional or point.</summary>
    public LightKind Kind
    {
        get => kind;
        set => kind = value;
    }
}
