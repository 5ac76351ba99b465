namespace Overprint.Platform.Scene;

/// <summary>Orientation in which the screen is laid out.</summary>
public enum ScreenOrientation
{
    /// <summary>Taller than wide, upright.</summary>
    Portrait,

    /// <summary>Taller than wide, upside down.</summary>
    PortraitUpsideDown,

    /// <summary>Wider than tall, device turned left.</summary>
    LandscapeLeft,

    /// <summary>Wider than tall, device turned right.</summary>
    LandscapeRight,
}
