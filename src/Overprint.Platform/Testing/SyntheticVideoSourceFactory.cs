using Overprint.Platform.Media;

namespace Overprint.Platform.Testing;

/// <summary>Opens <see cref="SyntheticClip"/>s by location; anything else opens as a missing file. Register it in <c>world.Services</c> as the <see cref="IVideoFrameSourceFactory"/>.</summary>
public sealed class SyntheticVideoSourceFactory : IVideoFrameSourceFactory
{
    /// <summary>The clips by location.</summary>
    public Dictionary<string, SyntheticClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Every source opened, in order.</summary>
    public List<SyntheticVideoSource> Opened { get; } = [];

    /// <inheritdoc />
    public IVideoFrameSource Open(string location, VideoDecodeOptions options)
    {
        SyntheticClip clip = Clips.TryGetValue(location, out SyntheticClip? c) ? c : new SyntheticClip { OpenError = "the file does not exist" };
        var source = new SyntheticVideoSource(location, clip);
        Opened.Add(source);
        return source;
    }
}
