using Overprint.Vision;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// How a camera picture fills a window as a phone's camera view does: scaled to cover it, aspect kept, cut at the
/// sides that stick out, with the lens's principal point on the window's centre, so the scene's camera (a centred
/// perspective with <see cref="VerticalFieldOfView"/>) sees through the same lens as the picture.
/// </summary>
/// <param name="X">Left edge of the picture on the window, in pixels (zero or less).</param>
/// <param name="Y">Top edge.</param>
/// <param name="Width">Width the picture is drawn at.</param>
/// <param name="Height">Height the picture is drawn at.</param>
/// <param name="VerticalFieldOfView">The window's vertical field of view through this lens, in degrees.</param>
public readonly record struct CameraView(float X, float Y, float Width, float Height, float VerticalFieldOfView)
{
    /// <summary>The view of frames with <paramref name="lens"/> on a <paramref name="windowWidth"/> × <paramref name="windowHeight"/> window.</summary>
    public static CameraView Fill(CameraIntrinsics lens, int windowWidth, int windowHeight)
    {
        ArgumentNullException.ThrowIfNull(lens);
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        // Non-square pixels are drawn wider or narrower so the window's square pixels see one focal length.
        var aspect = lens.Fy / lens.Fx;
        var cx = Math.Clamp(lens.Cx, 1, lens.Width - 1);
        var cy = Math.Clamp(lens.Cy, 1, lens.Height - 1);
        var scale = Math.Max(
            Math.Max(w / 2.0 / (cx * aspect), w / 2.0 / ((lens.Width - cx) * aspect)),
            Math.Max(h / 2.0 / cy, h / 2.0 / (lens.Height - cy)));
        var sx = scale * aspect;
        var fov = 2 * Math.Atan(h / 2.0 / (lens.Fy * scale)) * 180 / Math.PI;
        return new CameraView(
            (float)((w / 2.0) - (cx * sx)),
            (float)((h / 2.0) - (cy * scale)),
            (float)(lens.Width * sx),
            (float)(lens.Height * scale),
            (float)fov);
    }
}
