using Overprint.Platform.Media;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>Where a picture goes on a screen for each way of fitting it.</summary>
internal static class VideoFit
{
    /// <summary>The picture's rectangle (x, y, width, height) on a <paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen, centred.</summary>
    public static (float X, float Y, float Width, float Height) Place(int pictureWidth, int pictureHeight, int screenWidth, int screenHeight, VideoAspectRatio fit)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return (0, 0, 0, 0);
        }
        float sx = screenWidth / (float)pictureWidth;
        float sy = screenHeight / (float)pictureHeight;
        (float w, float h) = fit switch
        {
            VideoAspectRatio.Stretch => ((float)screenWidth, (float)screenHeight),
            VideoAspectRatio.NoScaling => (pictureWidth, pictureHeight),
            VideoAspectRatio.FitVertically => (pictureWidth * sy, (float)screenHeight),
            VideoAspectRatio.FitHorizontally => ((float)screenWidth, pictureHeight * sx),
            VideoAspectRatio.FitOutside => (pictureWidth * Math.Max(sx, sy), pictureHeight * Math.Max(sx, sy)),
            _ => (pictureWidth * Math.Min(sx, sy), pictureHeight * Math.Min(sx, sy)),
        };
        return ((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }
}
