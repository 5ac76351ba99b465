using System.Numerics;
using Overprint.Platform.Services;

namespace Overprint.Platform.Desktop.Media;

/// <summary>Where the movie player's controls sit on a window: a bar along the bottom with play/pause and the seek bar, and close at the top right.</summary>
internal sealed record MovieControlsLayout(
    (float X, float Y, float Width, float Height) Bar,
    (float X, float Y, float Width, float Height) PlayPause,
    (float X, float Y, float Width, float Height) Seek,
    (float X, float Y, float Width, float Height) Close)
{
    /// <summary>The layout for a <paramref name="width"/> × <paramref name="height"/> window.</summary>
    public static MovieControlsLayout For(int width, int height)
    {
        const float bar = 64;
        const float button = 44;
        float top = height - bar;
        float cy = top + (bar / 2);
        return new MovieControlsLayout(
            (0, top, width, bar),
            (16, cy - (button / 2), button, button),
            (16 + button + 24, cy - 4, Math.Max(40, width - (16 + button + 24) - 150), 8),
            (width - 16 - 120, 16, 120, button));
    }

    /// <summary>"play", "seek" or "close" for the control under <paramref name="point"/> in <paramref name="mode"/>, or null.</summary>
    public string? Hit(Vector2 point, MovieControlMode mode)
    {
        if (mode is MovieControlMode.Full or MovieControlMode.Minimal && Inside(Close, point, 0))
        {
            return "close";
        }
        if (mode != MovieControlMode.Full)
        {
            return null;
        }
        if (Inside(PlayPause, point, 0))
        {
            return "play";
        }
        // The track is thin: grab it within the bar's height.
        return Inside(Seek, point, 12) ? "seek" : null;
    }

    private static bool Inside((float X, float Y, float Width, float Height) r, Vector2 p, float slack) =>
        p.X >= r.X - slack && p.X <= r.X + r.Width + slack && p.Y >= r.Y - slack && p.Y <= r.Y + r.Height + slack;
}
