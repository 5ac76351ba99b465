/*
 * Drives the viewer components that play clips and sounds on a tap, at a point in a looping clip,
 * or on activation, and checks what is then playing. A test builds objects with the small
 * factories, sets the component's fields, steps the world once and only then taps, plays or
 * activates. Outcomes are read from the clip and sound clocks, which show whether something was
 * restarted, and from the world's log, where a missing clip, sound or holder must leave exactly
 * one line.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Components;
using Overprint.Viewer.Input;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class AnimationTriggerTests
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so log counts and clip times never
    /// carry over from another test.
    /// </summary>
    private readonly TestWorld t = new(0.05f);

    private static AnimationClip Clip(string name, float length, AnimationWrapMode mode = AnimationWrapMode.Once) =>
        new() { Name = name, Length = length, WrapMode = mode };

    private Animation Model(string name, params AnimationClip[] clips)
    {
        var animation = t.CreateObject(name).AddComponent<Animation>();
        animation.clips = clips;
        return animation;
    }

    private static AudioSource Sound(SceneObject on, float seconds)
    {
        var source = on.AddComponent<AudioSource>();
        source.clip = new AudioClip("sound", seconds);
        return source;
    }

    /// <summary>
    /// Raises the flag by hand and steps so the component can react to it. The object must already
    /// carry a TappableBehaviour, or the lookup yields null and this throws.
    /// </summary>
    private void Tap(SceneObject o)
    {
        o.GetComponent<TappableBehaviour>()!.hasBeenTapped = true;
        t.Step();
    }

    [Fact]
    public void A_tap_plays_the_named_clip_with_the_sound_of_its_audio_child_and_taps_during_it_are_consumed()
    {
        var model = Model("Model", Clip("Wave", 1f), Clip("Jump", 1f));
        // The trigger is given no reference to this child, so the later Assert.Same shows that it
        // found the sound itself. At 3 s the sound outlasts the 1 s clip.
        var audio = Sound(t.CreateObject("ModelAudioObject", model.SceneObject), 3f);
        var trigger = model.SceneObject.AddComponent<PlayFBXAnimation>();
        trigger.animationName = "Wave";
        trigger.hasAudio = true;
        t.Step();

        Tap(model.SceneObject);
        Assert.True(model.IsPlayingClip("Wave") && audio.IsPlaying);
        Assert.Same(audio, trigger.animationAudio);
        t.StepSeconds(0.5f);
        Tap(model.SceneObject);

        Assert.True(audio.Time > 0.5f, "a tap during the clip restarted the sound");
        Assert.False(model.SceneObject.GetComponent<TappableBehaviour>()!.hasBeenTapped);
        // 0.5 s and 0.6 s together pass the clip's 1 s. Had the second tap restarted it, it would
        // be only about 0.6 s in and still playing.
        t.StepSeconds(0.6f);
        Assert.False(model.IsPlaying);
    }

    [Fact]
    public void A_child_model_plays_its_parents_clip_and_a_missing_clip_or_sound_is_one_line_each()
    {
        var model = Model("Model", Clip("Wave", 1f));
        var part = t.CreateObject("Arm", model.SceneObject);
        var child = part.AddComponent<PlayFBXAnimation>();
        child.animationName = "Wave";
        child.isAChildModel = true;
        child.hasAudio = true;
        var broken = t.CreateObject("Broken", model.SceneObject).AddComponent<PlayFBXAnimation>();
        broken.animationName = "Nope";
        broken.isAChildModel = true;
        t.Step();

        // Neither child has an Animation of its own, so both taps must reach the parent's. The bad
        // clip name goes first, and Arm's clip must still play afterwards, even without a sound.
        Tap(broken.SceneObject);
        Tap(part);

        Assert.True(model.IsPlayingClip("Wave"));
        Assert.Single(t.LogTexts, l => l == "Animation on 'Model' has no clip named 'Nope'.");
        Assert.Single(t.LogTexts, l => l.StartsWith("PlayFBXAnimation on Arm finds no sound", StringComparison.Ordinal));
    }

    [Fact]
    public void Phases_play_in_order_cycling_and_a_tap_during_playback_keeps_the_phase_due()
    {
        var model = Model("Character", Clip("A", 0.5f), Clip("B", 0.5f), Clip("C", 0.5f));
        var button = t.CreateObject("Button");
        var phased = button.AddComponent<PhasedAnimation>();
        phased.animationHolder = "Character";
        phased.animationName = ["A", "B", "C"];
        t.Step();

        var played = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Tap(button);
            // Single throws unless exactly one of the three clips is playing.
            played.Add(new[] { "A", "B", "C" }.Single(model.IsPlayingClip));
            // This tap lands mid-clip and must not advance the phase. If it did, the four rounds
            // would give A, C, B, A.
            Tap(button);
            t.StepSeconds(0.6f);
        }

        Assert.Equal(["A", "B", "C", "A"], played);
    }

    [Fact]
    public void One_phase_plays_every_accepted_tap_and_a_missing_holder_is_one_line()
    {
        var model = Model("Character", Clip("Only", 0.2f));
        var button = t.CreateObject("Button");
        var phased = button.AddComponent<PhasedAnimation>();
        phased.animationHolder = "Character";
        phased.animationName = ["Only"];
        var lost = t.CreateObject("Lost").AddComponent<PhasedAnimation>();
        lost.animationHolder = "Nobody";
        lost.animationName = ["Only"];
        t.Step();

        Tap(lost.SceneObject);
        for (var i = 0; i < 3; i++)
        {
            Tap(button);
            Assert.True(model.IsPlayingClip("Only"));
            t.StepSeconds(0.3f);
        }

        Assert.Single(t.LogTexts, l => l == "PhasedAnimation on Lost finds no animation component on \"Nobody\".");
    }

    [Fact]
    public void Taps_on_a_sound_play_pause_and_resume_it()
    {
        var speaker = t.CreateObject("Speaker");
        var audio = Sound(speaker, 5f);
        speaker.AddComponent<AudioObjectScript>();
        t.Step();

        Tap(speaker);
        t.StepSeconds(0.5f);
        Tap(speaker);
        // Resuming must continue from here: a restart would fall below this time, and a pause that
        // failed would run about 0.5 s past it.
        var pausedAt = audio.Time;
        t.StepSeconds(0.5f);
        Tap(speaker);

        Assert.True(audio.IsPlaying);
        Assert.True(pausedAt > 0.4f && audio.Time >= pausedAt && audio.Time < pausedAt + 0.1f, $"{pausedAt} then {audio.Time}");
    }

    /// <summary>
    /// With a 6 s clip and play time 2, a 10 s sound starts at 2 and is stopped at 5 in both loops.
    /// A 0.8 s sound repeats at 2, 2.8 and 3.6, is not started again at 4.4, and logs no stop. A
    /// stop time of 2.5 gives neither start nor stop.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, new[] { 2f, 2f }, new[] { 5f, 5f })]
    [InlineData(0.8f, 5f, new[] { 2f, 2.8f, 3.6f, 2f, 2.8f, 3.6f }, new float[0])]
    [InlineData(10f, 2.5f, new float[0], new float[0])]
    public void The_sound_follows_each_loop_of_the_clip(float soundSeconds, float stopAt, float[] startsAt, float[] stopsAt)
    {
        var model = Model("Holder", Clip("Loop", 6f, AnimationWrapMode.Loop));
        var speaker = t.CreateObject("Speaker");
        Sound(speaker, soundSeconds);
        var sync = speaker.AddComponent<AudioAnimationSync>();
        sync.animationHolderName = "Holder";
        sync.syncedAnimationName = "Loop";
        sync.playAudioAt = 2f;
        sync.forceStopAudioAt = stopAt;
        t.Step();
        model.Play("Loop");

        var starts = new List<float>();
        var stops = new List<float>();
        int played = 0, stopped = 0;
        while (model.GetClipTime("Loop") < 12f)
        {
            t.Step();
            // The clip time keeps growing across loops, so 12 s covers two of them and the
            // remainder is the position within the current one.
            var loopTime = model.GetClipTime("Loop") % 6f;
            if (t.LogTexts.Count(l => l == "Played!") > played)
            {
                played++;
                starts.Add(loopTime);
            }

            if (t.LogTexts.Count(l => l == "Stopped") > stopped)
            {
                stopped++;
                stops.Add(loopTime);
            }
        }

        // Counts are compared first because Zip drops unmatched entries, and Assert.All passes on
        // an empty list.
        Assert.Equal(startsAt.Length, starts.Count);
        Assert.All(startsAt.Zip(starts), p => Assert.InRange(p.Second, p.First, p.First + 0.16f));
        Assert.Equal(stopsAt.Length, stops.Count);
        Assert.All(stopsAt.Zip(stops), p => Assert.InRange(p.Second, p.First, p.First + 0.16f));
    }

    [Fact]
    public void Activation_starts_the_listed_clips_but_leaves_running_ones_alone()
    {
        var flag = Model("Flag", Clip("Flap", 2f));
        var wheel = Model("Wheel", Clip("Turn", 2f));
        var trigger = t.CreateObject("Trigger");
        trigger.SetActive(false);
        var sprites = trigger.AddComponent<TriggerSpriteAnimation>();
        sprites.animationComponent = [flag, wheel];
        sprites.animationName = ["Flap", "Turn"];
        t.Step();

        trigger.SetActive(true);
        t.StepSeconds(0.5f);
        // Switching off and on again repeats the activation while both 2 s clips are still
        // running; a restart would put Flap's time back near zero.
        trigger.SetActive(false);
        trigger.SetActive(true);

        Assert.True(flag.IsPlayingClip("Flap") && wheel.IsPlayingClip("Turn"));
        Assert.True(flag.GetClipTime("Flap") >= 0.5f, "a running clip was restarted");
    }
}
