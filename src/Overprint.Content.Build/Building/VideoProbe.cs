using Overprint.Media.Ffmpeg;
using Overprint.Platform.Media;

namespace Overprint.Content.Building;

/// <summary>Plays a bundle's video once, as the viewer will, to refuse at build time what cannot be played.</summary>
internal static class VideoProbe
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>Null when <paramref name="bytes"/> open as a clip and decode to their end; else why not.</summary>
    public static string? Problem(string name, ReadOnlyMemory<byte> bytes)
    {
        if (FfmpegVideoSourceFactory.Unavailable is { } missing)
        {
            return $"it cannot be checked: {missing}";
        }

        var options = new VideoDecodeOptions { WaitForDecoder = true };
        using var source = FfmpegVideoSourceFactory.Shared.Open(InMemoryClips.Add(name, bytes), options);
        if (!source.WaitUntilOpen(options.OpenTimeout + TimeSpan.FromSeconds(1)))
        {
            return $"it did not open within {options.OpenTimeout.TotalSeconds:0} s";
        }

        if (source.Info is not { } info)
        {
            return source.Error ?? "it did not open";
        }

        if (info.FrameCount <= 0 || info.Length <= 0)
        {
            return "it holds no pictures";
        }

        // Waiting for a frame past any end decodes the whole clip, dropping its pictures.
        if (!source.WaitForFrame(double.MaxValue, Limit))
        {
            return $"decoding it took over {Limit.TotalSeconds:0} s";
        }

        return source.Error;
    }
}
