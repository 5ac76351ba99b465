namespace Overprint.Platform.Services;

/// <summary>How the movie player fits the picture to the screen.</summary>
public enum MovieScalingMode
{
    /// <summary>Pixel for pixel, centred.</summary>
    None = 0,

    /// <summary>The whole picture visible, with bars on the free sides.</summary>
    AspectFit = 1,

    /// <summary>The whole screen covered, the picture cut where it overflows.</summary>
    AspectFill = 2,

    /// <summary>Stretched to the screen.</summary>
    Fill = 3,
}
