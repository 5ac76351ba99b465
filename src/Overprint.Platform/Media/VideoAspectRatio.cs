namespace Overprint.Platform.Media;

/// <summary>How a camera-plane video fits the screen.</summary>
public enum VideoAspectRatio
{
    /// <summary>Pixel for pixel, centred.</summary>
    NoScaling = 0,

    /// <summary>Full height; the sides cut or barred.</summary>
    FitVertically = 1,

    /// <summary>Full width; top and bottom cut or barred.</summary>
    FitHorizontally = 2,

    /// <summary>The whole picture visible, scaled to the screen, with bars on the free sides.</summary>
    FitInside = 3,

    /// <summary>The whole screen covered, the picture cut on the overflowing sides.</summary>
    FitOutside = 4,

    /// <summary>Stretched to the screen.</summary>
    Stretch = 5,
}
