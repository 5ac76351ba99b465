/*
 * Plays the pumpkin game through GameRig and checks its messages, score, wave order and pumpkin
 * life cycle. Some tests click their way through whole waves; others set the game's or a pumpkin's
 * public fields directly to reach one state quickly. Either way the world only moves when a test
 * steps it, so assertions depend on how many frames or seconds have run. A fresh rig is made for
 * each run, and a scripted random source replaces the seeded one where the draws themselves
 * matter.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Randomness;
using Overprint.Platform.Rendering;
using Overprint.Viewer.Input;
using Overprint.Viewer.Minigame;
using Xunit;

namespace Overprint.Viewer.Tests.Minigame;

public sealed class PumpkinGameTests
{
    /// <summary>
    /// Single makes a missing or duplicated score label fail the test instead of reading the wrong
    /// one.
    /// </summary>
    private static string Score(GameRig rig) => rig.Root.GetComponentsInChildren<TextMesh>().Single(t => t.SceneObject.Name == "running_score").text;

    [Fact]
    public void Before_the_start_only_the_start_message_shows_every_pumpkin_hides_and_the_board_reads_zero()
    {
        var rig = new GameRig();

        Assert.True(rig.Message("BeginGame").ActiveSelf);
        Assert.All(new[] { "BeginWave", "TryAgain", "YouWin" }, m => Assert.False(rig.Message(m).ActiveSelf));
        Assert.All(rig.Pumpkins, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(rig.Pumpkins, p => Assert.True(p.readyForActivation));
        Assert.Equal("Total Score: 0", Score(rig));
        Assert.False(rig.DefaultListener.ActiveSelf);
        Assert.Equal(30f, rig.Game.waveCountdown);
    }

    [Fact]
    public void Three_waves_played_by_clicking_win_the_game_and_the_win_message_starts_a_new_one()
    {
        var rig = new GameRig();
        rig.Click(rig.Message("BeginGame"));
        rig.PlayWave(tapping: true);
        Assert.True(rig.Message("BeginWave").ActiveSelf);
        Assert.Equal(2, rig.Game.waveNumber);
        // Passing wave one takes at least 30 points, so a lower total would have led to TryAgain.
        Assert.InRange(rig.Game.controllerPointTotal, 30, 200);

        rig.Click(rig.Message("BeginWave"));
        rig.PlayWave(tapping: true);
        Assert.Equal(3, rig.Game.waveNumber);
        Assert.True(rig.Game.controllerPointTotal >= 60);

        rig.Click(rig.Message("BeginWave"));
        rig.Test.Step();
        // Precision 1 compares to one decimal, so the sliver of countdown already spent is
        // tolerated: 44.98 still counts as 45.0.
        Assert.Equal(45f, rig.Game.waveCountdown, 1);
        rig.PlayWave(tapping: true);
        Assert.True(rig.Message("YouWin").ActiveSelf);
        Assert.Equal(3, rig.Game.waveNumber);
        Assert.Equal($"Total Score: {rig.Game.controllerPointTotal}", Score(rig));
        Assert.All(rig.Pumpkins, p => Assert.False(p.SceneObject.ActiveSelf));

        rig.Click(rig.Message("YouWin"));
        rig.Test.Step();
        Assert.Equal((1, 0, true), (rig.Game.waveNumber, rig.Game.controllerPointTotal, rig.Game.managing));
    }

    [Fact]
    public void A_wave_without_taps_asks_to_try_again_and_trying_again_starts_wave_one_with_the_score_cleared()
    {
        var rig = new GameRig();
        rig.Click(rig.Message("BeginGame"));
        rig.PlayWave(tapping: false);

        Assert.True(rig.Message("TryAgain").ActiveSelf);
        Assert.Equal(1, rig.Game.waveNumber);
        Assert.Contains(rig.Test.LogTexts, l => l.StartsWith("Reset on object: pumpkin_prefab (", StringComparison.Ordinal));

        // A nonzero total is planted so that the zero checked below proves the restart cleared it.
        rig.Game.controllerPointTotal = 12;
        rig.Click(rig.Message("TryAgain"));
        rig.Test.Step();
        Assert.Equal((1, 0), (rig.Game.waveNumber, rig.Game.controllerPointTotal));
        Assert.False(rig.Message("TryAgain").ActiveSelf);
    }

    /// <summary>
    /// The rows sit on the threshold of 30 points per wave: wave two needs 60, so 59 falls back to
    /// wave one and 60 moves on to three. Passing wave three wins, and the wave number stays at 3.
    /// </summary>
    [Theory]
    [InlineData(2, 59, "TryAgain", 1)]
    [InlineData(2, 60, "BeginWave", 3)]
    [InlineData(1, 29, "TryAgain", 1)]
    [InlineData(3, 90, "YouWin", 3)]
    public void The_total_at_the_end_of_a_wave_decides_what_follows(int wave, int total, string message, int nextWave)
    {
        var rig = new GameRig();
        rig.Game.waveNumber = wave;
        rig.Game.waveCountdown = 0.5f;
        rig.Game.waveIsActive = true;
        rig.Test.Step();
        // The total is written after the first active frame, so nothing that frame does to the
        // score can replace the value under test.
        rig.Game.controllerPointTotal = total;
        rig.Test.StepUntil(() => rig.Message(message).ActiveSelf, maxFrames: 60 * 5);

        Assert.Equal(nextWave, rig.Game.waveNumber);
    }

    [Fact]
    public void The_same_seed_replays_a_wave_exactly()
    {
        // Returns the reset lines in the order they were logged, with the final total last, so a
        // change in either order or score breaks the comparison.
        static string[] Run()
        {
            var rig = new GameRig(seed: 1234);
            rig.Click(rig.Message("BeginGame"));
            rig.PlayWave(tapping: true);
            return [.. rig.Test.LogTexts.Where(l => l.StartsWith("Reset on object", StringComparison.Ordinal)), rig.Game.controllerPointTotal.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }

        var first = Run();
        // Guards against two nearly empty runs comparing equal and proving nothing.
        Assert.True(first.Length > 20);
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// The rise from 0.01 to 0.15 is 0.14, which is seven steps of 0.02. The checks fall at 0.8 s
    /// (about 0.13, six steps), 1.2 s (full height), 3.0 s (still up) and 3.4 s (hidden and ready
    /// again).
    /// </summary>
    [Fact]
    public void A_pumpkin_rises_seven_steps_to_its_height_then_stays_up_for_its_reset_delay()
    {
        var rig = new GameRig();
        var pumpkin = rig.Pumpkins[4];
        pumpkin.Transform.LocalPosition = pumpkin.Transform.LocalPosition with { Y = 0.01f };
        pumpkin.givenSpeedModifier = 0.15f;
        pumpkin.resetDelay = 2f;
        pumpkin.isActive = true;
        pumpkin.SceneObject.SetActive(true);

        rig.Test.StepSeconds(0.8f);
        Assert.InRange(pumpkin.Transform.LocalPosition.Y, 0.12f, 0.14f);
        rig.Test.StepSeconds(0.4f);
        Assert.Equal(0.15f, pumpkin.Transform.LocalPosition.Y, 3);
        rig.Test.StepSeconds(1.8f);
        Assert.True(pumpkin.SceneObject.ActiveSelf);
        Assert.Equal(0.15f, pumpkin.Transform.LocalPosition.Y, 3);
        rig.Test.StepSeconds(0.4f);
        Assert.False(pumpkin.SceneObject.ActiveSelf);
        Assert.True(pumpkin.readyForActivation);
        // The number in the object's name is one above its place in Pumpkins, so index 4 logs as
        // (5).
        Assert.Contains("Reset on object: pumpkin_prefab (5) was executed.", rig.Test.LogTexts);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_click_smashes_a_rising_pumpkin_for_a_point_or_two_with_the_crown_and_a_second_click_is_too_late(bool crowned, int points)
    {
        var rig = new GameRig();
        var pumpkin = rig.Pumpkins[0];
        pumpkin.givenSpeedModifier = 0.15f;
        pumpkin.resetDelay = 2f;
        pumpkin.isActive = true;
        pumpkin.SceneObject.SetActive(true);
        rig.Test.Step();
        // The crown is set after the pumpkin's first active frame, so the test has the last word
        // on whether it is worn.
        pumpkin.crownSceneObject!.SetActive(crowned);
        rig.Test.StepSeconds(0.3f);
        var height = pumpkin.Transform.LocalPosition.Y;

        rig.Click(pumpkin.SceneObject);
        rig.Test.Step();
        Assert.Equal(points, rig.Game.controllerPointTotal);
        // The pumpkin's own audio source plays for a crowned hit only, so the expected value is
        // the crowned flag itself.
        Assert.Equal(crowned, pumpkin.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(pumpkin.myInteractableObject!.GetComponent<Animation>()!.IsPlayingClip(smash_ar_pumpkin_logic.SmashClip));
        rig.Click(pumpkin.SceneObject);
        Assert.Contains("Too late.", rig.Test.LogTexts);
        Assert.Equal(points, rig.Game.controllerPointTotal);

        rig.Test.StepSeconds(0.4f);
        // After the hit the pumpkin may finish at most one more step of 0.02; the extra 0.001
        // absorbs rounding.
        Assert.InRange(pumpkin.Transform.LocalPosition.Y, height, height + 0.021f);
        rig.Test.StepSeconds(1f);
        Assert.False(pumpkin.SceneObject.ActiveSelf);
        Assert.False(pumpkin.pointScored);
        Assert.True(pumpkin.allowTouch);
    }

    [Fact]
    public void With_all_nine_up_each_attempt_waits_with_the_delay_line_and_raises_nothing()
    {
        var rig = new GameRig();
        foreach (var p in rig.Pumpkins)
        {
            // A delay of 100 s keeps all nine up for the 3 s the test runs, so no slot comes free.
            p.resetDelay = 100f;
            p.givenSpeedModifier = 0.01f;
            p.isActive = true;
            p.SceneObject.SetActive(true);
        }

        rig.Game.waveNumber = 2;
        rig.Game.waveIsActive = true;
        rig.Test.StepSeconds(3f);

        Assert.Equal(9, rig.Game.activeCounter);
        Assert.True(rig.Test.LogTexts.Count(l => l == "Spawning delayed, count too high") >= 2);
    }

    /// <summary>
    /// Pumpkin 0 is held up while the source draws 0 for 50,000 calls and then 5. The 1.05 s
    /// stepped holds far fewer frames than that, so the game must redraw many times within a frame
    /// to reach pumpkin 5.
    /// </summary>
    [Fact]
    public void A_drawn_pumpkin_that_is_up_is_drawn_again_until_a_ready_one_comes_however_long_the_same_index_repeats()
    {
        var rig = new GameRig();
        var up = rig.Pumpkins[0];
        up.resetDelay = 100f;
        up.givenSpeedModifier = 0.01f;
        up.isActive = true;
        up.SceneObject.SetActive(true);
        rig.Test.Step(2);

        // Seeded by a coarse tick, the draws repeat one index for thousands of calls before the next comes.
        rig.Test.World.Services.Set<IRandomSource>(new RepeatingRoll(first: 0, repeats: 50_000, then: 5));
        rig.Game.waveNumber = 1;
        rig.Game.waveIsActive = true;
        rig.Test.StepSeconds(1.05f);

        Assert.True(rig.Pumpkins[5].SceneObject.ActiveSelf);
        Assert.DoesNotContain("Spawning delayed, count too high", rig.Test.LogTexts);
    }

    [Fact]
    public void The_game_listener_counts_a_long_press_and_gives_the_default_listener_back_when_the_game_goes()
    {
        var rig = new GameRig();
        var at = rig.Camera.WorldToScreenPoint(rig.Message("BeginGame").GetComponent<Overprint.Platform.Physics.Collider>()!.Bounds.Center);
        rig.Test.Hold(new(at.X, at.Y), 2f);
        rig.Test.Step();
        Assert.True(rig.Game.managing);

        // Quit is fetched before the root is destroyed, since it is found through the root's
        // children; the reference is kept to check that it died too.
        var quit = rig.Message("Quit").GetComponent<TappableBehaviour>()!;
        rig.Test.World.Destroy(rig.Root);
        rig.Test.Step();
        Assert.True(rig.DefaultListener.ActiveSelf);
        Assert.False(quit.IsAlive);
    }

    /// <summary>Pumpkin draws give <c>first</c> for a run of calls and <c>then</c> afterwards; other draws give 0.</summary>
    private sealed class RepeatingRoll(int first, int repeats, int then) : IRandomSource
    {
        /// <summary>
        /// Counts pumpkin draws only, because the conditional below returns 0 for other ranges
        /// before reaching the increment.
        /// </summary>
        private int draws;

        /// <summary>
        /// A pumpkin draw is recognised by its range, so any other draw over PumpkinCount would
        /// also use up the run. With first 0, repeats 50,000 and then 5, calls 1 to 50,000 give 0
        /// and call 50,001 gives 5.
        /// </summary>
        public int Next(int maxExclusive) =>
            maxExclusive != smash_ar_main_controller_logic.PumpkinCount ? 0 : draws++ < repeats ? first : then;
    }
}
