/*
 * Pins down when routines resume and what ends them. The tests start iterator bodies on a
 * Recorder, advance the world with Step and then compare frame numbers, log entries or IsRunning.
 * A body runs inside StartRoutine up to its first wait, and later parts run only while a frame is
 * stepped. The bodies are local functions that share counters and lists with their test, so the
 * order of starting, stepping and asserting is part of what is checked.
 */
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Testing;
using Overprint.Platform.Tests.Scene;
using Xunit;

namespace Overprint.Platform.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// A frame lasts 0.1 seconds unless a test asks otherwise, which makes waits easy to count in
    /// frames.
    /// </summary>
    private static (TestWorld Tw, Recorder Owner) Setup(float delta = 0.1f)
    {
        var tw = new TestWorld(delta);
        return (tw, tw.CreateObject("Owner").AddComponent<Recorder>());
    }

    [Fact]
    public void Body_runs_at_once_up_to_the_first_wait_then_once_per_frame()
    {
        (TestWorld tw, Recorder owner) = Setup();
        var frames = new List<int>();
        owner.StartRoutine(Body());
        // The entry for frame 0 exists before any step, which proves that StartRoutine itself ran
        // the body to its first wait.
        Assert.Equal(new[] { 0 }, frames);
        tw.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);

        IEnumerator<Wait> Body()
        {
            for (int i = 0; i < 10; i++)
            {
                frames.Add(tw.World.Time.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>
    /// The frame count is the wait divided by the scaled frame time, rounded up, and at least one.
    /// For example, 0.25 s at 0.1 s per frame is still short after two frames (0.2) and done after
    /// three (0.3); at half speed a frame adds 0.05 s, so 1 s takes 20. A wait of zero still gives
    /// up the current frame.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1f, 10)]
    [InlineData(0.0f, 1f, 1)]
    [InlineData(0.25f, 1f, 3)]
    [InlineData(1.0f, 0.5f, 20)]
    public void Seconds_follow_scaled_time(float seconds, float timeScale, int expectedFrames)
    {
        (TestWorld tw, Recorder owner) = Setup(0.1f);
        tw.World.Time.TimeScale = timeScale;
        // Frame numbers start at 0, so -1 can only mean that the body never resumed.
        int resumedAt = -1;
        owner.StartRoutine(Body());
        tw.Step(40);
        Assert.Equal(expectedFrames, resumedAt);

        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = tw.World.Time.FrameCount;
        }
    }

    [Fact]
    public void Real_seconds_ignore_time_scale_and_scaled_seconds_hold_at_zero_scale()
    {
        (TestWorld tw, Recorder owner) = Setup(0.1f);
        tw.World.Time.TimeScale = 0f;
        int real = -1;
        int scaled = -1;
        owner.StartRoutine(Real());
        owner.StartRoutine(Scaled());
        tw.Step(30);
        // Real time still advances 0.1 s per step at zero scale, so 0.5 s is over in frame 5,
        // while the scaled wait gains nothing in 30 steps.
        Assert.Equal(5, real);
        Assert.Equal(-1, scaled);

        IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(0.5f);
            real = tw.World.Time.FrameCount;
        }

        IEnumerator<Wait> Scaled()
        {
            yield return Wait.Seconds(0.1f);
            scaled = tw.World.Time.FrameCount;
        }
    }

    [Fact]
    public void End_of_frame_runs_after_updates_and_routines_of_the_same_frame()
    {
        (TestWorld tw, Recorder owner) = Setup();
        var journal = new List<string>();
        owner.journal = journal;
        owner.label = "c";
        // Starting from OnStart places the first wait inside frame 1, so eof1 must follow that
        // same frame's update rather than slip to frame 2.
        owner.onStart = o => o.StartRoutine(Eof());
        tw.Step(2);
        Assert.Equal(new[] { "c.Start", "c.Update", "eof1", "c.Update", "eof2" }, journal);

        IEnumerator<Wait> Eof()
        {
            yield return Wait.EndOfFrame;
            journal.Add($"eof{tw.World.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            journal.Add($"eof{tw.World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Until_while_and_waiting_for_another_routine()
    {
        (TestWorld tw, Recorder owner) = Setup();
        bool flag = false;
        var log = new List<string>();
        Routine inner = owner.StartRoutine(Inner());
        owner.StartRoutine(Outer(inner));
        tw.Step(2);
        Assert.Empty(log);
        // Inner's second wait begins in the step that ends the first. It holds because the flag is
        // still true, so one step logs just "until".
        flag = true;
        tw.Step();
        Assert.Equal(new[] { "until" }, log);
        flag = false;
        tw.Step();
        // The waiting routine resumes in the same routine step in which the awaited one ends.
        Assert.Equal(new[] { "until", "while", "inner-done", "outer" }, log);

        IEnumerator<Wait> Inner()
        {
            yield return Wait.Until(() => flag);
            log.Add("until");
            yield return Wait.While(() => flag);
            log.Add("while");
            log.Add("inner-done");
        }

        IEnumerator<Wait> Outer(Routine r)
        {
            yield return Wait.For(r);
            log.Add("outer");
        }
    }

    [Fact]
    public void Routines_end_when_the_object_or_an_ancestor_is_deactivated_or_destroyed_and_finally_runs()
    {
        var tw = new TestWorld();
        SceneObject parent = tw.CreateObject("P");
        var a = tw.CreateObject("A", parent).AddComponent<Recorder>();
        var b = tw.CreateObject("B").AddComponent<Recorder>();
        int cleanups = 0;
        Routine ra = a.StartRoutine(Forever());
        Routine rb = b.StartRoutine(Forever());
        tw.Step();
        parent.SetActive(false);
        Assert.False(ra.IsRunning);
        // Reactivating the parent must not revive the routine; deactivation ended it for good, and
        // at once, without a step.
        parent.SetActive(true);
        tw.Step();
        Assert.False(ra.IsRunning);

        tw.World.Destroy(b.SceneObject);
        // Destroy only marks the object, so its routine stays alive until the next step carries
        // the destruction out.
        Assert.True(rb.IsRunning);
        tw.Step();
        Assert.False(rb.IsRunning);
        // A finally block in a suspended iterator runs only when the iterator is disposed, so a
        // count of 2 shows that both ways of ending dispose it, once each.
        Assert.Equal(2, cleanups);

        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                cleanups++;
            }
        }
    }

    [Fact]
    public void Stop_all_and_stop_from_inside_and_start_on_inactive_object()
    {
        (TestWorld tw, Recorder owner) = Setup();
        int steps = 0;
        Routine r1 = owner.StartRoutine(Counting());
        Routine r2 = owner.StartRoutine(Counting());
        owner.StopAllRoutines();
        tw.Step(3);
        Assert.False(r1.IsRunning || r2.IsRunning);
        // Both bodies counted once while being started and never again, since the stop came before
        // the first step.
        Assert.Equal(2, steps);

        // The body reads this variable, so it has to be declared first. It is assigned only after
        // StartRoutine returns, which is why the body waits a frame before using it.
        Routine? self = null;
        self = owner.StartRoutine(StopsItself());
        tw.Step(3);
        Assert.False(self.IsRunning);

        owner.SceneObject.SetActive(false);
        // Starting on an inactive object does not throw: the caller gets a routine that is already
        // ended, and a warning is logged.
        Routine dead = owner.StartRoutine(Counting());
        Assert.False(dead.IsRunning);
        Assert.Contains(tw.LogLines, l => l.Level == Platform.Diagnostics.LogLevel.Warning && l.Text.Contains("Routine not started"));

        IEnumerator<Wait> Counting()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }

        IEnumerator<Wait> StopsItself()
        {
            yield return Wait.NextFrame;
            self!.Stop();
            yield return Wait.NextFrame;
            throw new InvalidOperationException("must not resume after Stop");
        }
    }

    [Fact]
    public void Routine_that_throws_ends_and_is_logged()
    {
        (TestWorld tw, Recorder owner) = Setup();
        Routine r = owner.StartRoutine(Throws());
        // The throw happens inside Step, which must return normally and leave the exception in the
        // log.
        tw.Step(2);
        Assert.False(r.IsRunning);
        Assert.Contains(tw.LogLines, l => l.Level == Platform.Diagnostics.LogLevel.Error && l.Text.Contains("bad wait"));

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad wait");
        }
    }
}
