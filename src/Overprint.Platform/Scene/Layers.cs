namespace Overprint.Platform.Scene;

/// <summary>Well-known layer numbers of scene objects.</summary>
public static class Layers
{
    /// <summary>The default layer.</summary>
    public const int Default = 0;

    /// <summary>Objects on this layer are never hit by ray casts.</summary>
    public const int IgnoreRaycast = 2;
}
