/*
 * Stands in for a video decoder by painting each frame when asked. The clip's settings decide
 * whether opening succeeds; if it does not, Info stays null and no frames or sound come out.
 * TakeFrame and Seek move a shared cursor, the next undelivered frame, and Ended and Error are
 * computed from it on each read. Sound keeps its own position, which ReadAudio advances and Seek
 * resets.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;

namespace Overprint.Platform.Testing;

/// <summary>A frame source that computes its pictures on demand from a <see cref="SyntheticClip"/>: no decoder, no threads.</summary>
public sealed class SyntheticVideoSource : IVideoFrameSource
{
    private readonly SyntheticClip _clip;
    /// <summary>
    /// Lowest frame index TakeFrame may still return; the source has ended once this reaches Limit.
    /// </summary>
    private long _next;
    private double _audioPosition;

    /// <summary>A source over <paramref name="clip"/> at <paramref name="location"/>.</summary>
    public SyntheticVideoSource(string location, SyntheticClip clip)
    {
        Location = location;
        _clip = clip ?? throw new ArgumentNullException(nameof(clip));
        if (!clip.NeverOpens && clip.OpenError is null)
        {
            // Describes the whole clip even when it is set to break off early: 50 frames at 25 a
            // second give 2 seconds.
            Info = new VideoStreamInfo(clip.Width, clip.Height, clip.FrameRate, clip.FrameCount, clip.FrameCount / clip.FrameRate, clip.SampleRate, clip.SampleRate > 0 ? 2 : 0, "synthetic");
        }
    }

    /// <inheritdoc />
    public string Location { get; }

    /// <inheritdoc />
    public VideoStreamInfo? Info { get; }

    /// <inheritdoc />
    public string? Error => _clip.OpenError ?? (Ended && _clip.CutOffAfter is not null ? _clip.CutOffError : null);

    /// <inheritdoc />
    public bool Ended => _clip.OpenError is not null || (Info is not null && _next >= Limit);

    /// <inheritdoc />
    public bool AudioEnabled { get; set; }

    /// <inheritdoc />
    public double AudioPosition => _audioPosition;

    /// <summary>Whether <see cref="Dispose"/> was called.</summary>
    public bool Disposed { get; private set; }

    /// <summary>Seeks so far, by time.</summary>
    public List<double> Seeks { get; } = [];

    /// <summary>
    /// One past the last deliverable frame: 50 frames cut off after 20 give 20, so frame 19 is the
    /// last.
    /// </summary>
    private long Limit => Math.Min(_clip.FrameCount, _clip.CutOffAfter ?? long.MaxValue);

    /// <summary>The frame index a synthetic picture carries, read from its first pixel.</summary>
    public static long IndexOf(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        byte[] px = texture.Pixels ?? throw new ArgumentException("The texture has no pixels.", nameof(texture));
        // Undoes the packing in TakeFrame: frame 300 is stored as red 44 and green 1, and 44 + 256
        // = 300. Indexes from 65536 wrap around.
        return px[0] | (px[1] << 8);
    }

    /// <inheritdoc />
    public VideoFrame? TakeFrame(double time)
    {
        if (Info is null)
        {
            return null;
        }
        // Late calls skip frames and settle on the last one. At 25 frames a second, time 0.1 gives
        // frame 2; asking again at 0.11 gives 2 again and returns null.
        long due = Math.Min(Limit - 1, (long)Math.Floor(time * _clip.FrameRate));
        if (due < _next)
        {
            return null;
        }
        _next = due + 1;
        var pixels = new byte[_clip.Width * _clip.Height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(due & 0xFF);
            pixels[i + 1] = (byte)((due >> 8) & 0xFF);
            pixels[i + 2] = 0x80;
            pixels[i + 3] = 0xFF;
        }
        return new VideoFrame(_clip.Width, _clip.Height, pixels) { Index = due, Time = due / _clip.FrameRate };
    }

    /// <inheritdoc />
    public void Release(VideoFrame frame)
    {
    }

    /// <inheritdoc />
    public void Seek(double time)
    {
        Seeks.Add(time);
        // The small addition keeps a time computed as index / rate from rounding down to the frame
        // before.
        _next = Math.Max(0, (long)Math.Floor((time * _clip.FrameRate) + 1e-6));
        _audioPosition = time;
    }

    /// <inheritdoc />
    public int ReadAudio(Span<float> buffer)
    {
        if (Info is not { HasAudio: true } info || !AudioEnabled)
        {
            return 0;
        }
        // Whole sample frames only, limited by the buffer and by the sound left, so the count
        // reaches 0 at the end.
        int frames = (int)Math.Min(buffer.Length / info.Channels, Math.Max(0, (long)((info.Length - _audioPosition) * info.SampleRate)));
        buffer[..(frames * info.Channels)].Clear();
        _audioPosition += frames / (double)info.SampleRate;
        return frames * info.Channels;
    }

    /// <inheritdoc />
    public bool WaitUntilOpen(TimeSpan timeout) => !_clip.NeverOpens;

    /// <inheritdoc />
    public bool WaitForFrame(double time, TimeSpan timeout) => Info is not null;

    /// <inheritdoc />
    public void Dispose() => Disposed = true;
}
