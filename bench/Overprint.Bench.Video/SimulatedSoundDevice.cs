/*
 * Plays the part of a sound card for the video bench: Open makes a channel whose background thread
 * takes audio from the frame source while playing and discards it. Each batch taken renews a
 * stored position and a time mark, and the clock is worked out from those two whenever it is asked
 * for. Play, Pause and Flush change the same state from the caller's side, so one lock guards it.
 * The outer class passes on the clock of the channel opened last.
 */
using System.Diagnostics;
using Overprint.Platform.Media;

namespace Overprint.Bench.Video;

/// <summary>
/// A sound device without sound: a thread takes 10 ms of samples every 10 ms, as a device's callback would, and the
/// clock is the time of the last sample taken plus the time since. Its clock is what the player follows.
/// </summary>
internal sealed class SimulatedSoundDevice : IVideoAudioOutput, IDisposable
{
    private Channel? channel;

    public bool Heard => channel?.Clock is not null;

    public double Clock => channel?.Clock ?? 0;

    public IVideoAudioChannel? Open(IVideoFrameSource source, int sampleRate, int channels)
    {
        channel = new Channel(source, sampleRate, channels);
        return channel;
    }

    public void Dispose() => channel?.Dispose();

    private sealed class Channel : IVideoAudioChannel
    {
        private readonly object gate = new();
        private readonly IVideoFrameSource source;
        private readonly int rate;
        private readonly float[] buffer;
        private readonly Thread thread;
        private double? position;
        private long at;
        private bool playing;
        private bool disposed;

        public Channel(IVideoFrameSource source, int rate, int channels)
        {
            this.source = source;
            this.rate = rate;
            // Room for 10 ms: 48000 Hz with 2 channels gives 480 * 2 = 960 floats.
            buffer = new float[rate / 100 * channels];
            thread = new Thread(Pull) { IsBackground = true };
            thread.Start();
        }

        public double? Clock
        {
            get
            {
                lock (gate)
                {
                    // Null until a first batch has come in, and again after Flush. A batch from
                    // 2.00 s taken 4 ms ago reads as 2.004 while playing.
                    return position is { } p ? p + (playing ? (Stopwatch.GetTimestamp() - at) / (double)Stopwatch.Frequency : 0) : null;
                }
            }
        }

        public float Volume { get; set; } = 1;

        public void Play()
        {
            lock (gate)
            {
                playing = true;
                at = Stopwatch.GetTimestamp();
            }
        }

        public void Pause()
        {
            lock (gate)
            {
                // Must come before the flag falls, because Clock adds the elapsed time only while
                // playing. The nested lock is fine: a thread may re-enter a lock it holds.
                position = Clock;
                playing = false;
            }
        }

        public void Flush()
        {
            lock (gate)
            {
                position = null;
            }
        }

        public void Dispose() => disposed = true;

        private void Pull()
        {
            while (!disposed)
            {
                Thread.Sleep(10);
                lock (gate)
                {
                    if (!playing)
                    {
                        continue;
                    }
                    // Asked before ReadAudio, so the clock gets the position from before this
                    // batch was taken.
                    double start = source.AudioPosition;
                    int got = source.ReadAudio(buffer);
                    if (got > 0)
                    {
                        // What was taken now starts playing now.
                        position = start;
                        at = Stopwatch.GetTimestamp();
                    }
                }
            }
        }
    }
}
