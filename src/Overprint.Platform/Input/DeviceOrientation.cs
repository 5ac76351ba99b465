namespace Overprint.Platform.Input;

/// <summary>How the device is held.</summary>
public enum DeviceOrientation
{
    /// <summary>Not known.</summary>
    Unknown,

    /// <summary>Upright, home button down.</summary>
    Portrait,

    /// <summary>Upright, upside down.</summary>
    PortraitUpsideDown,

    /// <summary>Sideways, turned left.</summary>
    LandscapeLeft,

    /// <summary>Sideways, turned right.</summary>
    LandscapeRight,

    /// <summary>Lying flat, screen up.</summary>
    FaceUp,

    /// <summary>Lying flat, screen down.</summary>
    FaceDown,
}
