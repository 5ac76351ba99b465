/*
 * Drives iterator-based routines, resuming each one when the wait it last yielded is over. A
 * routine takes its first step as soon as it is started and sits in a joining list until the next
 * step or compaction moves it to the stepped list. From then on the routine step resumes it, or
 * the end-of-frame step if it yielded an end-of-frame wait. Both go through one stepping method,
 * which advances the body and records the new wait. An ended routine leaves the owner index at
 * once but stays in the stepped list, skipped by its running flag, until compaction.
 */
using Overprint.Platform.Scene;
using Overprint.Platform.Web;

namespace Overprint.Platform.Routines;

/// <summary>
/// Runs the routines of one world. New routines join the stepped list at the start of each routine step, and
/// ended routines leave it after the end-of-frame step, so the list never changes while it is walked.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> routines = [];
    private readonly List<Routine> joining = [];

    // Kept here rather than on the component so components stay small for the update walk.
    private readonly Dictionary<Component, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>The routine whose code is running right now, or null.</summary>
    public Routine? Current { get; private set; }

    /// <summary>The number of running routines.</summary>
    public int RunningCount => routines.Count(r => r.IsRunning) + joining.Count(r => r.IsRunning);

    /// <summary>
    /// A refused start still disposes the body and returns a routine that is already ended, so
    /// callers never get null.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started because {owner.SceneObject} is inactive or destroyed ({owner.GetType().Name}).");
            body.Dispose();
            return new Routine(owner, body, running: false);
        }
        var routine = new Routine(owner, body, running: true);
        if (!byOwner.TryGetValue(owner, out List<Routine>? owned))
        {
            byOwner[owner] = owned = [];
        }
        // Registered before the first step, because that step may already end the routine or stop
        // all of its owner's.
        owned.Add(routine);
        joining.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>
    /// Taking the list out of the index first means Forget, called as each routine ends, finds no
    /// list to change during this loop.
    /// </summary>
    internal void StopAll(Component owner)
    {
        if (byOwner.Remove(owner, out List<Routine>? owned))
        {
            foreach (Routine r in owned)
            {
                r.Stop();
            }
        }
    }

    internal void Forget(Routine routine)
    {
        if (byOwner.TryGetValue(routine.Owner, out List<Routine>? owned))
        {
            owned.Remove(routine);
            if (owned.Count == 0)
            {
                byOwner.Remove(routine.Owner);
            }
        }
    }

    internal void RunRoutineStep()
    {
        Join();
        int frame = world.Time.FrameCount;
        double scaled = world.Time.ScaledTotal;
        double real = world.Time.RealTotal;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            // A routine that yielded in frame 10 is passed over until frame 11, whatever its wait.
            if (!r.IsRunning || r.yieldFrame >= frame || r.wait is not { } wait)
            {
                continue;
            }
            bool ready;
            try
            {
                ready = wait.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.Seconds => scaled >= r.deadline - 1e-6,
                    WaitKind.RealSeconds => real >= r.deadline - 1e-6,
                    WaitKind.Until => wait.Condition!(),
                    WaitKind.While => !wait.Condition!(),
                    WaitKind.Routine => !((Routine)wait.Target!).IsRunning,
                    WaitKind.WebOperation => ((WebOperation)wait.Target!).IsDone,
                    WaitKind.SceneLoad => ((SceneLoad)wait.Target!).IsDone,
                    _ => false,
                };
            }
            catch (Exception ex)
            {
                world.Log.Error($"Exception in a wait condition of {r.Owner}: {ex}");
                // A condition that throws ends only its own routine; the walk goes on.
                r.End();
                continue;
            }
            if (ready)
            {
                Step(r);
            }
        }
    }

    internal void RunEndOfFrameStep()
    {
        // Picks up routines started during this frame's routine step, so their end-of-frame wait
        // can still be met in this frame.
        Join();
        int frame = world.Time.FrameCount;
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = routines[i];
            if (r.IsRunning && r.wait is { Kind: WaitKind.EndOfFrame } && r.endOfFrameAt <= frame)
            {
                Step(r);
            }
        }
    }

    /// <summary>
    /// Removal shifts indexes, so this must not run while either step is walking the list.
    /// </summary>
    internal void Compact()
    {
        Join();
        routines.RemoveAll(r => !r.IsRunning);
    }

    private void Join()
    {
        if (joining.Count == 0)
        {
            return;
        }
        foreach (Routine r in joining)
        {
            if (r.IsRunning)
            {
                routines.Add(r);
            }
        }
        joining.Clear();
    }

    private void Step(Routine r)
    {
        // Steps nest when a running body starts another routine, so the outer one is restored
        // afterwards.
        Routine? previous = Current;
        Current = r;
        // While this is set, End puts off disposing the body until AfterStep, once MoveNext has
        // returned.
        r.executing = true;
        try
        {
            if (!r.Body.MoveNext())
            {
                r.End();
                return;
            }
            // The body may have stopped itself before yielding; storing its wait would undo the
            // clearing done by End.
            if (!r.IsRunning)
            {
                return;
            }
            Wait wait = r.Body.Current ?? Wait.NextFrame;
            r.wait = wait;
            r.yieldFrame = world.Time.FrameCount;
            switch (wait.Kind)
            {
                case WaitKind.Seconds:
                    r.deadline = world.Time.ScaledTotal + wait.Duration;
                    break;
                case WaitKind.RealSeconds:
                    r.deadline = world.Time.RealTotal + wait.Duration;
                    break;
                case WaitKind.EndOfFrame:
                    // Yielded in frame 10 with the end-of-frame step still ahead, it resumes in
                    // 10; otherwise in 11.
                    r.endOfFrameAt = world.InFrameBeforeEndOfFrame ? world.Time.FrameCount : world.Time.FrameCount + 1;
                    break;
                case WaitKind.WebOperation:
                    // Tracked so that ending the routine early cancels the operation.
                    r.Track((WebOperation)wait.Target!);
                    break;
            }
        }
        catch (Exception ex)
        {
            world.Log.Error($"Exception in a routine of {r.Owner}: {ex}");
            r.End();
        }
        finally
        {
            r.AfterStep();
            Current = previous;
        }
    }
}
