/*
 * Drives SyncWithAnimationBehaviour and ScaleObject through simulated frames and checks when they
 * act on the clip "Show" of a master object. The reveal tests load the slave and the sync
 * component from scene JSON, create the master afterwards and link it by hand; they then step the
 * world and read the slave's active flag. The scaling tests build their objects directly and read
 * the local scale as the world advances. Objects are configured before the first step, because a
 * component may act as early as that step.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Viewer.Components;
using Overprint.Viewer.Content;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class SyncedRevealTests
{
    private readonly TestWorld t = new(0.05f);

    /// <summary>
    /// xUnit makes a new instance for each test, so worlds are not shared. Registration must come
    /// before LoadSceneJson, since the JSON names viewer components by type.
    /// </summary>
    public SyncedRevealTests() => t.World.Templates.RegisterAssembly(typeof(ScaleObject).Assembly);

    /// <summary>
    /// The scaling tests pass the names "Master" and "Show" to ScaleObject as strings, so renaming
    /// either here would break the link. The clip stands still until a test calls Play.
    /// </summary>
    private Animation Master(float length, AnimationWrapMode mode = AnimationWrapMode.Once)
    {
        var animation = t.CreateObject("Master").AddComponent<Animation>();
        animation.clips = [new AnimationClip { Name = "Show", Length = length, WrapMode = mode }];
        return animation;
    }

    // The reveal component finds its slave on creation, so it comes from a template as in a bundle.
    // Loading the scene replaces what the world held, so the master comes after it.
    private (Animation Master, SceneObject Slave, MeshRenderer Renderer) Reveal(float length, AnimationWrapMode mode, float reveal, float hide, bool hider = true)
    {
        var json = $$"""
            [
              { "name": "Slave", "components": [ { "type": "MeshRenderer" } {{(hider ? ", { \"type\": \"HideOnLoadBehaviour\" }" : "")}} ] },
              { "name": "Sync", "components": [ { "type": "SyncWithAnimationBehaviour", "fields": {
                  "masterSyncAnimation": "Show", "revealAtSecond": {{reveal}}, "hideAtSecond": {{hide}}, "slaveName": "Slave" } } ] }
            ]
            """;
        var roots = t.LoadSceneJson(json);
        var master = Master(length, mode);
        // The JSON cannot refer to a master that is made after loading, so the link is set here,
        // before the caller's first step.
        t.World.FindObjectOfType<SyncWithAnimationBehaviour>()!.masterSceneObject = master.SceneObject;
        var slave = roots.Single(r => r.Name == "Slave");
        return (master, slave, slave.GetComponent<MeshRenderer>()!);
    }

    private static float TimeOf(Animation master) => master.GetClipTime("Show");

    [Fact]
    public void The_slave_shows_at_its_second_hides_at_the_next_and_stays_hidden_until_the_master_stops_at_zero()
    {
        var (master, slave, renderer) = Reveal(8f, AnimationWrapMode.Once, 2f, 5f);
        t.Step();
        Assert.False(slave.ActiveSelf);
        Assert.True(renderer.Enabled);

        master.Play("Show");
        t.StepUntil(() => slave.ActiveSelf);
        Assert.InRange(TimeOf(master), 2f, 2.1f);
        t.StepUntil(() => !slave.ActiveSelf);
        Assert.InRange(TimeOf(master), 5f, 5.1f);

        // Replayed without a stop at zero in between: the latch keeps it hidden.
        master.Rewind("Show");
        // Three seconds from zero is past second 2 and short of second 5, so without the latch the
        // slave would be showing here.
        t.StepSeconds(3f);
        Assert.False(slave.ActiveSelf);

        master.Stop();
        // This step lets the component see the master at rest at zero, which releases the latch.
        // Play then runs 2.2 s, just past the reveal second.
        t.Step();
        master.Play("Show");
        t.StepSeconds(2.2f);
        Assert.True(slave.ActiveSelf);
    }

    [Fact]
    public void Without_a_hide_second_the_slave_stays_until_the_master_restarts_and_then_shows_again()
    {
        var (master, slave, _) = Reveal(4f, AnimationWrapMode.Loop, 1f, 0f, hider: false);
        t.Step();
        master.Play("Show");
        t.StepSeconds(3.5f);
        Assert.True(slave.ActiveSelf);

        master.Rewind("Show");
        t.Step();
        Assert.False(slave.ActiveSelf);
        t.StepSeconds(1.1f);
        Assert.True(slave.ActiveSelf);
        Assert.Contains("No HideOnLoadBehaviour was found.", t.LogTexts);
        // The slave does have a MeshRenderer here, so this message comes with the absent
        // HideOnLoadBehaviour and does not prove that the renderer is missing.
        Assert.Contains("No Renderer Components were found", t.LogTexts);
    }

    [Fact]
    public void A_restarting_master_stops_the_slaves_clip_and_sound_and_the_next_reveal_starts_both_from_the_top()
    {
        var json = """
            [
              { "name": "Slave", "components": [ { "type": "MeshRenderer" }, { "type": "Animation" } ],
                "children": [ { "name": "ModelAudioObject", "components": [ { "type": "AudioSource" } ] } ] },
              { "name": "Sync", "components": [ { "type": "SyncWithAnimationBehaviour", "fields": {
                  "masterSyncAnimation": "Show", "revealAtSecond": 1, "slaveName": "Slave",
                  "slavePlaysAnimation": true, "slavePlaysAudio": true, "slaveAnimationName": "Wave" } } ] }
            ]
            """;
        var slave = t.LoadSceneJson(json).Single(r => r.Name == "Slave");
        var clip = slave.GetComponent<Animation>()!;
        clip.clips = [new AnimationClip { Name = "Wave", Length = 10f }];
        var sound = slave.GetChild(0).GetComponent<AudioSource>()!;
        sound.clip = new AudioClip("chime", 10f);
        var master = Master(3f, AnimationWrapMode.Loop);
        t.World.FindObjectOfType<SyncWithAnimationBehaviour>()!.masterSceneObject = master.SceneObject;
        t.Step();
        master.Play("Show");

        t.StepSeconds(1.5f);
        Assert.True(slave.ActiveSelf && clip.IsPlayingClip("Wave") && sound.IsPlaying);

        master.Rewind("Show");
        t.Step();
        Assert.False(slave.ActiveSelf);
        Assert.False(sound.IsPlaying);
        Assert.Equal(0f, clip.GetClipTime("Wave"));

        t.StepSeconds(1.1f);
        Assert.True(slave.ActiveSelf && clip.IsPlayingClip("Wave") && sound.IsPlaying);
        // The reveal comes at second 1, so 1.1 s after the rewind the sound has played for about
        // 0.1 s. It had played about 0.5 s before the rewind; resumed, it would stand near 0.6 s.
        Assert.True(sound.Time < 0.2f, $"the sound went on from {sound.Time} s");
    }

    private ScaleObject Scaler(Action<ScaleObject> configure)
    {
        var scaled = t.CreateObject("Scaled").AddComponent<ScaleObject>();
        scaled.xScaleIncrement = scaled.yScaleIncrement = scaled.zScaleIncrement = 0.1f;
        scaled.waitValue = 0.5f;
        scaled.resizeXTimes = 3;
        configure(scaled);
        return scaled;
    }

    [Fact]
    public void Scaling_on_start_makes_its_steps_at_the_wait_and_ignores_the_clip()
    {
        var master = Master(4f, AnimationWrapMode.Loop);
        var scaled = Scaler(s =>
        {
            // Both triggers are switched on to show that scaleOnStart wins. Otherwise growth would
            // wait for second 3 and the reset would return the scale to 1 when the clip ends.
            s.scaleOnStart = true;
            s.scaleOnAnimationFrame = true;
            s.nameOfAnimationHolder = "Master";
            s.nameOfSyncedAnimation = "Show";
            s.animationTriggerSecond = 3;
            s.resetAfterAnimation = true;
        });
        master.Play("Show");

        var seen = new List<(double Time, float Scale)>();
        for (var i = 0; i < 200; i++)
        {
            t.Step();
            var x = scaled.Transform.LocalScale.X;
            if (seen.Count == 0 || MathF.Abs(seen[^1].Scale - x) > 1e-4f)
            {
                seen.Add((t.World.Time.TimeSinceStart, x));
            }
        }

        // The first recorded scale is already 1.1, so the first increment comes without a wait and
        // the later ones are timed from it. A reset would add a fourth entry.
        Assert.Equal([1.1f, 1.2f, 1.3f], seen.Select(s => MathF.Round(s.Scale, 3)));
        Assert.Equal([0.5, 1.0], [Math.Round(seen[1].Time - seen[0].Time, 2), Math.Round(seen[2].Time - seen[0].Time, 2)]);
        Assert.True(scaled.resizingDone && scaled.scalingRoutineRunning);
    }

    /// <summary>
    /// Increments are counted in whole steps, so 2.5 falls between two counts, and 0 does not mean
    /// that the scaling is finished before it begins.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void A_step_count_that_is_never_reached_keeps_growing(float steps)
    {
        var scaled = Scaler(s =>
        {
            s.resizeXTimes = steps;
            s.scaleOnStart = true;
        });

        // With 0.5 s waits, increments fall at about 0, 0.5 and so on up to 3.0 s: seven in all,
        // giving 1.7. Stopping after three would leave 1.3.
        t.StepSeconds(3.01f);

        Assert.True(scaled.Transform.LocalScale.X > 1.6f);
        Assert.False(scaled.resizingDone);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void Scaling_on_the_clip_starts_at_its_second_in_each_loop_and_snaps_back_at_its_end(bool reset, int scalings)
    {
        var master = Master(4f, AnimationWrapMode.Loop);
        var scaled = Scaler(s =>
        {
            s.scaleOnAnimationFrame = true;
            s.nameOfAnimationHolder = "Master";
            s.nameOfSyncedAnimation = "Show";
            s.animationTriggerSecond = 1;
            s.resetAfterAnimation = reset;
            s.waitValue = 0.2f;
        });
        t.Step();
        master.Play("Show");

        var startsAt = new List<float>();
        var previous = 1f;
        // The clip time runs on past the 4 s length, hence the remainder taken below. Ending at
        // 12.1 s covers three loops and the snap back at 12.
        while (TimeOf(master) < 12.1f)
        {
            t.Step();
            var x = scaled.Transform.LocalScale.X;
            // Counts upward crossings of 1.05, midway between rest and the first increment. With
            // the reset they come near 1, 5 and 9 s; without it the scale stays at 1.3 and crosses
            // once.
            if (x > 1.05f && previous < 1.05f)
            {
                startsAt.Add(TimeOf(master) % 4f);
            }

            previous = x;
        }

        Assert.Equal(scalings, startsAt.Count);
        Assert.All(startsAt, s => Assert.InRange(s, 1f, 1.1f));
        Assert.Equal(reset ? 1f : 1.3f, scaled.Transform.LocalScale.X, 3);
    }
}
