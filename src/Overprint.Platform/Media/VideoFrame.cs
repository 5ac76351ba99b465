namespace Overprint.Platform.Media;

/// <summary>
/// One decoded picture, RGBA8 rows from the top. The buffer belongs to its source: give the frame back with
/// <see cref="IVideoFrameSource.Release"/> once it is no longer shown, and the source reuses it.
/// </summary>
public sealed class VideoFrame
{
    /// <summary>A frame of <paramref name="width"/> × <paramref name="height"/> over <paramref name="pixels"/>.</summary>
    public VideoFrame(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width}x{height} RGBA pixels.", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA8 pixels.</summary>
    public byte[] Pixels { get; }

    /// <summary>Where the frame starts on the clip's timeline, in seconds from its start.</summary>
    public double Time { get; set; }

    /// <summary>The frame's index: its time times the frame rate, rounded.</summary>
    public long Index { get; set; }
}
