namespace Overprint.Platform.Media;

/// <summary>Where a <see cref="VideoPlayer"/> shows its picture.</summary>
public enum VideoRenderMode
{
    /// <summary>Over everything, on the target camera's near plane (full screen).</summary>
    CameraNearPlane = 0,

    /// <summary>Behind everything, on the target camera's far plane.</summary>
    CameraFarPlane = 1,

    /// <summary>Only into <see cref="VideoPlayer.Texture"/>, which content uses as it likes.</summary>
    RenderTexture = 2,

    /// <summary>As the texture of the target renderer's material.</summary>
    MaterialOverride = 3,

    /// <summary>Only into <see cref="VideoPlayer.Texture"/>; nothing is drawn by the player.</summary>
    APIOnly = 4,
}
