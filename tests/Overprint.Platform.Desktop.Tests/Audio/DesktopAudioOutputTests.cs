/*
 * Checks that DesktopAudioOutput keeps play state and position for audio sources, with a sound
 * device or without one. Each test registers the output as the world's IAudioOutput service, so
 * that calls on an AudioSource reach it, and then moves time on with Run. Time passes only in
 * fixed steps of Dt, so a position is the number of frames played times 0.1 seconds. Clips are
 * small WAV files built in memory by Wav.
 */
using System.Text;
using Overprint.Platform.Desktop.Audio;
using Overprint.Platform.Media;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Audio;

public sealed class DesktopAudioOutputTests
{
    private const float Dt = 0.1f;

    [Fact]
    public void SilentOutput_KeepsPlayStateAndTime_ThroughPauseResumeLoopAndEnd()
    {
        var test = new TestWorld(Dt);
        // Without a device the result is the same on machines with and without sound.
        using var audio = DesktopAudioOutput.Open(test.World.Log, tryDevice: false);
        test.World.Services.Set<IAudioOutput>(audio);
        Assert.False(audio.HasDevice);
        Assert.Contains("audio: sound is off; sounds play silently", test.LogTexts);

        var source = test.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip("beep", 1f, Wav(1f), "wav");
        source.Play();
        Run(test, audio, 3);
        Assert.True(audio.IsPlaying(source));
        // Three frames of 0.1 s. Comparing to three decimals absorbs the float rounding of the
        // sum.
        Assert.Equal(0.3f, audio.TimeOf(source), 3);

        source.Pause();
        Run(test, audio, 3);
        Assert.True(audio.IsPaused(source));
        // Three more frames have passed, but a paused source keeps its position.
        Assert.Equal(0.3f, audio.TimeOf(source), 3);

        source.Play();
        Run(test, audio, 2);
        // 0.3 + 2 × 0.1: Play after Pause goes on from where it stopped and does not start over.
        Assert.Equal(0.5f, audio.TimeOf(source), 3);

        // Not looped: it ends at the clip's end, in step with the source.
        Run(test, audio, 6);
        // Six frames would reach 1.1 s, past the clip's 1 s. The output and the source must agree
        // that it ended, and the voice is freed.
        Assert.False(audio.IsPlaying(source));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, audio.Voices);

        source.loop = true;
        source.Play();
        Run(test, audio, 13);
        Assert.True(audio.IsPlaying(source));
        // Play after the end starts from zero, so 13 frames make 1.3 s, which wraps round the 1 s
        // clip to 0.3.
        Assert.Equal(0.3f, audio.TimeOf(source), 3);

        // The source is destroyed while still playing and without a Stop; one update is enough to
        // free its voice.
        test.World.Destroy(source.SceneObject);
        Run(test, audio, 1);
        Assert.Equal(0, audio.Voices);
    }

    [Fact]
    public void TheRealOutput_PlaysAWavClipWithOrWithoutADevice()
    {
        var test = new TestWorld(Dt);
        // Whether a device opens depends on the machine, so this test does not check HasDevice.
        using var audio = DesktopAudioOutput.Open(test.World.Log);
        test.World.Services.Set<IAudioOutput>(audio);
        var source = test.CreateObject("Speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.FromWav(Wav(0.5f), "tone");
        source.Play();
        // 0.2 s of a 0.5 s clip, so it is still playing when Stop is called.
        Run(test, audio, 2);
        Assert.True(audio.IsPlaying(source));
        source.Stop();
        Assert.False(audio.IsPlaying(source));
        Assert.Equal(0, audio.Voices);
        Assert.DoesNotContain(test.LogTexts, l => l.Contains("could not be decoded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps the world first, so that the audio update gets the time of the frame just made.
    /// </summary>
    private static void Run(TestWorld test, DesktopAudioOutput audio, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            test.Step();
            audio.Update(test.World.Time.UnscaledDeltaTime);
        }
    }

    // 8 kHz mono 16-bit PCM: a quiet square wave.
    private static byte[] Wav(float seconds)
    {
        var samples = (int)(8000 * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 36 bytes of header plus two per
        // sample. Half a second is 4,000 samples, so 8,036.
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes: PCM, one channel, 8,000 samples a second, 16,000 bytes a
        // second, 2 bytes per sample frame, 16 bits per sample. The byte rate and frame size
        // follow from the others and must change with them.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // The sign flips every 20 samples, so a wave takes 40 samples, which is 200 Hz at this
            // rate.
            w.Write((short)((i / 20 % 2 == 0) ? 800 : -800));
        }

        w.Flush();
        return ms.ToArray();
    }
}
