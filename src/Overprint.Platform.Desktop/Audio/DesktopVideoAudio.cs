using System.Diagnostics;
using Overprint.Platform.Media;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Audio;

/// <summary>
/// Videos' sound through Raylib audio streams (stereo floats), refilled from each video's source once a frame in
/// <see cref="Update"/>. Without a sound device it opens no channel, so videos follow the wall clock.
/// </summary>
internal sealed class DesktopVideoAudio(bool hasDevice) : IVideoAudioOutput, IDisposable
{
    // Frames per Raylib sub-buffer: long enough to outlast a slow frame, short enough to keep the clock close.
    private const int BufferFrames = 2048;

    private readonly List<Channel> channels = [];

    /// <summary>Channels open.</summary>
    public int Count => channels.Count;

    public IVideoAudioChannel? Open(IVideoFrameSource source, int sampleRate, int channelCount)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!hasDevice || sampleRate <= 0 || channelCount != 2)
        {
            return null;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        // Back to Raylib's own size for the other sounds' streams.
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return null;
        }
        var channel = new Channel(this, source, stream, sampleRate);
        channels.Add(channel);
        return channel;
    }

    /// <summary>Refills every playing channel; call once a frame on the main thread.</summary>
    public void Update()
    {
        foreach (Channel c in channels)
        {
            c.Refill();
        }
    }

    public void Dispose()
    {
        foreach (Channel c in channels.ToArray())
        {
            c.Dispose();
        }
    }

    /// <summary>One video's stream. Its clock is the start of the sub-buffer now playing plus the time since it began.</summary>
    private sealed unsafe class Channel(DesktopVideoAudio owner, IVideoFrameSource source, AudioStream stream, int rate) : IVideoAudioChannel
    {
        private readonly float[] buffer = new float[BufferFrames * 2];
        private readonly Queue<double> queuedStarts = new();
        private double? anchorClip;
        private long anchorTicks;
        private bool playing;
        private bool disposed;
        private float volume = 1f;

        public double? Clock
        {
            get
            {
                if (anchorClip is not { } clip)
                {
                    return null;
                }
                if (!playing)
                {
                    return clip;
                }
                double since = (Stopwatch.GetTimestamp() - anchorTicks) / (double)Stopwatch.Frequency;
                // Never run ahead of what was queued: past that the sound has run dry.
                return clip + Math.Min(since, BufferFrames / (double)rate);
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                if (Math.Abs(value - volume) > 1e-4f && !disposed)
                {
                    volume = value;
                    Raylib.SetAudioStreamVolume(stream, value);
                }
            }
        }

        public void Play()
        {
            if (disposed || playing)
            {
                return;
            }
            playing = true;
            if (anchorClip is { } clip)
            {
                anchorTicks = Stopwatch.GetTimestamp();
                anchorClip = clip;
            }
            Refill();
            Raylib.PlayAudioStream(stream);
        }

        public void Pause()
        {
            if (disposed || !playing)
            {
                return;
            }
            anchorClip = Clock;
            playing = false;
            Raylib.PauseAudioStream(stream);
        }

        public void Flush()
        {
            if (disposed)
            {
                return;
            }
            bool was = playing;
            Raylib.StopAudioStream(stream);
            queuedStarts.Clear();
            anchorClip = null;
            playing = false;
            if (was)
            {
                Play();
            }
        }

        public void Refill()
        {
            if (disposed || !playing)
            {
                return;
            }
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                double start = source.AudioPosition;
                int got = source.ReadAudio(buffer);
                if (got == 0)
                {
                    // Nothing decoded yet (or the end): the clock stops being the sound's until more comes.
                    if (queuedStarts.Count == 0)
                    {
                        anchorClip = null;
                    }
                    return;
                }
                Array.Clear(buffer, got, buffer.Length - got);
                fixed (float* data = buffer)
                {
                    Raylib.UpdateAudioStream(stream, data, BufferFrames);
                }
                queuedStarts.Enqueue(start);
                // Raylib keeps two sub-buffers: once a third is queued, the oldest has finished.
                if (queuedStarts.Count > 2)
                {
                    queuedStarts.Dequeue();
                }
                if (queuedStarts.Count == 2 || anchorClip is null)
                {
                    anchorClip = queuedStarts.Peek();
                    anchorTicks = Stopwatch.GetTimestamp();
                }
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            owner.channels.Remove(this);
        }
    }
}
