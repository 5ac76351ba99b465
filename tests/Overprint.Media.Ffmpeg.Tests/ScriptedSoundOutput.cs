using Overprint.Platform.Media;

namespace Overprint.Media.Ffmpeg.Tests;

/// <summary>A sound device whose clock the test sets; it remembers the source so the test can pull the decoded sound.</summary>
public sealed class ScriptedSoundOutput : IVideoAudioOutput
{
    public IVideoFrameSource? Source { get; private set; }

    public Channel? Last { get; private set; }

    public IVideoAudioChannel? Open(IVideoFrameSource source, int sampleRate, int channels)
    {
        Source = source;
        Last = new Channel();
        return Last;
    }

    public sealed class Channel : IVideoAudioChannel
    {
        public double? Clock { get; set; }

        public float Volume { get; set; } = 1;

        public List<string> Calls { get; } = [];

        public void Play() => Calls.Add("Play");

        public void Pause() => Calls.Add("Pause");

        public void Flush() => Calls.Add("Flush");

        public void Dispose() => Calls.Add("Dispose");
    }
}
