/*
 * Plays a synthetic clip without decoding: each picture is painted when asked for, and the sound
 * is silence. The constructor fixes the stream description once, and a null one marks a clip that
 * failed or never opens, so picture and sound calls then yield nothing. Two positions move
 * independently: taking a frame advances the picture index, reading sound advances the audio
 * clock, and only a seek sets both. The end and the cut-off error follow from the picture index
 * alone.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Testing;

/// <summary>A frame source that computes its pictures on demand from a <see cref="SyntheticClip"/>: no decoder, no threads.</summary>
public sealed class SyntheticVideoSource : IVideoFrameSource
{
    private readonly SyntheticClip clip;
    /// <summary>
    /// Lowest frame index still to be handed out; reaching the limit ends the clip.
    /// </summary>
    private long next;
    private double audioPosition;

    /// <summary>A source over <paramref name="clip"/> at <paramref name="location"/>.</summary>
    public SyntheticVideoSource(string location, SyntheticClip clip)
    {
        Location = location;
        this.clip = clip ?? throw new ArgumentNullException(nameof(clip));
        if (!clip.NeverOpens && clip.OpenError is null)
        {
            Info = new VideoStreamInfo(clip.Width, clip.Height, clip.FrameRate, clip.FrameCount, clip.FrameCount / clip.FrameRate, clip.SampleRate, clip.SampleRate > 0 ? 2 : 0, "synthetic");
        }
    }

    /// <inheritdoc />
    public string Location { get; }

    /// <inheritdoc />
    public VideoStreamInfo? Info { get; }

    /// <inheritdoc />
    public string? Error => clip.OpenError ?? (Ended && clip.CutOffAfter is not null ? clip.CutOffError : null);

    /// <inheritdoc />
    public bool Ended => clip.OpenError is not null || (Info is not null && next >= Limit);

    /// <inheritdoc />
    public bool AudioEnabled { get; set; }

    /// <inheritdoc />
    public double AudioPosition => audioPosition;

    /// <summary>Whether <see cref="Dispose"/> was called.</summary>
    public bool Disposed { get; private set; }

    /// <summary>Seeks so far, by time.</summary>
    public List<double> Seeks { get; } = [];

    /// <summary>
    /// Exclusive bound on frame indices: with 50 frames and a cut-off after 10, the last picture is
    /// index 9.
    /// </summary>
    private long Limit => Math.Min(clip.FrameCount, clip.CutOffAfter ?? long.MaxValue);

    /// <summary>The frame index a synthetic picture carries, read from its first pixel.</summary>
    public static long IndexOf(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        byte[] px = texture.Pixels ?? throw new ArgumentException("The texture has no pixels.", nameof(texture));
        // Reverses the painting in TakeFrame: frame 300 has red 44 and green 1, giving 44 + 256.
        // Only 16 bits are carried, so index 65536 reads as 0.
        return px[0] | (px[1] << 8);
    }

    /// <inheritdoc />
    public VideoFrame? TakeFrame(double time)
    {
        if (Info is null)
        {
            return null;
        }
        // Late calls skip frames: at 25 a second, time 1.0 gives frame 25 even if 0 to 24 were
        // never taken. Times past the end give the last frame.
        long due = Math.Min(Limit - 1, (long)Math.Floor(time * clip.FrameRate));
        // A frame already taken is not repeated until a seek moves back.
        if (due < next)
        {
            return null;
        }
        next = due + 1;
        var pixels = new byte[clip.Width * clip.Height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(due & 0xFF);
            pixels[i + 1] = (byte)((due >> 8) & 0xFF);
            pixels[i + 2] = 0x80;
            pixels[i + 3] = 0xFF;
        }
        return new VideoFrame(clip.Width, clip.Height, pixels) { Index = due, Time = due / clip.FrameRate };
    }

    /// <inheritdoc />
    public void Release(VideoFrame frame)
    {
    }

    /// <inheritdoc />
    public void Seek(double time)
    {
        Seeks.Add(time);
        // The small addition keeps a product such as 6.9999999 from flooring to frame 6 instead of
        // 7.
        next = Math.Max(0, (long)Math.Floor((time * clip.FrameRate) + 1e-6));
        audioPosition = time;
    }

    /// <inheritdoc />
    public int ReadAudio(Span<float> buffer)
    {
        if (Info is not { HasAudio: true } info || !AudioEnabled)
        {
            return 0;
        }
        // Whole stereo frames only, so a buffer of 1025 floats takes at most 512; the inner
        // maximum guards against a seek beyond the end.
        int frames = (int)Math.Min(buffer.Length / info.Channels, Math.Max(0, (long)((info.Length - audioPosition) * info.SampleRate)));
        buffer[..(frames * info.Channels)].Clear();
        audioPosition += frames / (double)info.SampleRate;
        // Counts floats, not frames.
        return frames * info.Channels;
    }

    /// <inheritdoc />
    public bool WaitUntilOpen(TimeSpan timeout) => !clip.NeverOpens;

    /// <inheritdoc />
    public bool WaitForFrame(double time, TimeSpan timeout) => Info is not null;

    /// <inheritdoc />
    public void Dispose() => Disposed = true;
}
