/*
 * Audio and animation components run in a world that advances 0.1 s per step, so each expected
 * time is the number of steps divided by ten, wrapped where the sound or animation loops. Every
 * test builds its own world and shares nothing with the others. The WAV test needs no world and
 * reads a header written by hand.
 */
using System.Numerics;
using Overprint.Platform.Media;
using Overprint.Platform.Testing;
using Xunit;

namespace Overprint.Platform.Tests.Media;

public class MediaTests
{
    [Fact]
    public void Audio_play_resumes_when_paused_restarts_when_stopped_and_ends_unless_looping()
    {
        var tw = new TestWorld(0.1f);
        var audio = tw.CreateObject("Sound").AddComponent<AudioSource>();
        audio.clip = new AudioClip("beep", 1f);
        tw.Step();
        audio.Play();
        tw.Step(3);
        // Three steps put the position at 0.3 s. The three steps after the pause must add nothing.
        audio.Pause();
        tw.Step(3);
        Assert.False(audio.IsPlaying);
        Assert.Equal(0.3f, audio.Time, 3);
        audio.Play();
        Assert.Equal(0.3f, audio.Time, 3);
        // Stopping rewinds, unlike pausing, so the next Play begins at 0.
        audio.Stop();
        audio.Play();
        Assert.Equal(0f, audio.Time);
        // Eleven steps are 1.1 s, clearly past the one-second clip, so rounding in the summed
        // steps cannot matter.
        tw.Step(11);
        Assert.False(audio.IsPlaying);

        audio.loop = true;
        audio.Play();
        // 1.5 s into a looping one-second clip wraps to 0.5 s.
        tw.Step(15);
        Assert.True(audio.IsPlaying);
        Assert.Equal(0.5f, audio.Time, 3);
        audio.SceneObject.SetActive(false);
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void Animation_plays_named_clips_reports_time_and_moves_transforms()
    {
        var tw = new TestWorld(0.1f);
        var model = tw.CreateObject("Model");
        var arm = tw.CreateObject("Arm", model);
        var anim = model.AddComponent<Animation>();
        var lift = new AnimationClip
        {
            Name = "Lift",
            Channels = [new AnimationChannel { targetPath = "Arm", property = AnimationProperty.Position, times = [0f, 1f], values = [Vector4.Zero, new Vector4(0, 2, 0, 0)] }],
        };
        var spin = new AnimationClip { Name = "Spin", Length = 0.5f, WrapMode = AnimationWrapMode.Loop };
        anim.clips = [lift, spin];
        tw.Step();

        Assert.True(anim.Play("Lift"));
        tw.Step(5);
        Assert.True(anim.IsPlayingClip("Lift"));
        Assert.Equal(0.5f, anim.GetClipTime("Lift"), 3);
        // Halfway between the keys at 0 s and 1 s, the height is halfway from 0 to 2.
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);
        tw.Step(5);
        Assert.False(anim.IsPlaying);
        // A finished clip leaves the arm in its final pose, although its reported time goes back
        // to 0.
        Assert.Equal(new Vector3(0, 2, 0), arm.Transform.LocalPosition);
        Assert.Equal(0f, anim.GetClipTime("Lift"));

        anim.Play("Spin");
        tw.Step(12);
        Assert.True(anim.IsPlayingClip("Spin"));
        // The reported time keeps counting across loops: 1.2 s, not the 0.2 s position within the
        // third round.
        Assert.Equal(1.2f, anim.GetClipTime("Spin"), 3);
        Assert.Equal(0.5f, anim.GetClipLength("Spin"));
        anim.Play("Lift");
        Assert.False(anim.IsPlayingClip("Spin"));
        // An unknown name is refused with false and a log line rather than an exception.
        Assert.False(anim.Play("Nope"));
        Assert.Contains(tw.LogTexts, l => l.Contains("no clip named 'Nope'"));
    }

    [Fact]
    public void Animation_wrap_mode_overrides_the_clips_own()
    {
        var tw = new TestWorld(0.1f);
        var model = tw.CreateObject("Model");
        var arm = tw.CreateObject("Arm", model);
        var anim = model.AddComponent<Animation>();
        anim.clip = new AnimationClip
        {
            Name = "Lift",
            Channels = [new AnimationChannel { targetPath = "Arm", property = AnimationProperty.Position, times = [0f, 1f], values = [Vector4.Zero, new Vector4(0, 2, 0, 0)] }],
        };
        anim.wrapMode = AnimationWrapMode.Loop;
        anim.Play();
        // Looping wraps 1.5 s to 0.5 s, where the arm is at height 1. Without the override the
        // clip would have ended.
        tw.Step(15);

        Assert.True(anim.IsPlayingClip("Lift"));
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 3);

        // Null hands control back to the clip's own mode, which does not loop, so another second
        // runs past the end.
        anim.wrapMode = null;
        tw.Step(10);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Wav_length_comes_from_its_header()
    {
        byte[] wav = new byte[44 + 8000];
        "RIFF"u8.CopyTo(wav);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.GetBytes(16).CopyTo(wav, 16);
        // The casts matter: these header fields are two bytes wide, and an int would spill into
        // the next one.
        BitConverter.GetBytes((short)1).CopyTo(wav, 20);
        BitConverter.GetBytes((short)1).CopyTo(wav, 22);
        BitConverter.GetBytes(8000).CopyTo(wav, 24);
        BitConverter.GetBytes(16000).CopyTo(wav, 28);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.GetBytes(8000).CopyTo(wav, 40);
        // 8000 data bytes at 16000 bytes per second give 0.5 s.
        Assert.Equal(0.5f, AudioClip.FromWav(wav, "a.wav").Length, 4);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(new byte[20], "b.wav"));
    }
}
