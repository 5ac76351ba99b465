/*
 * Advances the iterators of one world's routines and decides when each is due. Start runs a new
 * body at once up to its first wait and parks it in the joining list; the two frame steps merge
 * that list, then resume the routines whose wait is over. Step alone moves a body on, storing the
 * yielded wait with the frame or deadline that later checks read. An ended routine is only marked
 * as not running and keeps its slot until Compact removes it.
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
    private readonly World _world;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _joining = [];

    // Kept here rather than on the component so components stay small for the update walk.
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>The routine whose code is running right now, or null.</summary>
    public Routine? Current { get; private set; }

    /// <summary>The number of running routines.</summary>
    public int RunningCount => _routines.Count(r => r.IsRunning) + _joining.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine not started because {owner.SceneObject} is inactive or destroyed ({owner.GetType().Name}).");
            body.Dispose();
            return new Routine(owner, body, running: false);
        }
        var routine = new Routine(owner, body, running: true);
        if (!_byOwner.TryGetValue(owner, out List<Routine>? owned))
        {
            _byOwner[owner] = owned = [];
        }
        // Registered before the first step, so that if the body stops its owner's routines while
        // it runs, StopAll finds this one too.
        owned.Add(routine);
        _joining.Add(routine);
        Step(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        // The list leaves the dictionary first: each Stop calls back into Forget, which would
        // otherwise remove entries from the list this loop is walking and break the enumeration.
        if (_byOwner.Remove(owner, out List<Routine>? owned))
        {
            foreach (Routine r in owned)
            {
                r.Stop();
            }
        }
    }

    internal void Forget(Routine routine)
    {
        if (_byOwner.TryGetValue(routine.Owner, out List<Routine>? owned))
        {
            owned.Remove(routine);
            if (owned.Count == 0)
            {
                _byOwner.Remove(routine.Owner);
            }
        }
    }

    internal void RunRoutineStep()
    {
        Join();
        int frame = _world.Time.FrameCount;
        double scaled = _world.Time.ScaledTotal;
        double real = _world.Time.RealTotal;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            // A wait yielded in frame 10 is passed over in frame 10 and first tested in frame 11,
            // even if it is already satisfied.
            if (!r.IsRunning || r._yieldFrame >= frame || r._wait is not { } wait)
            {
                continue;
            }
            bool ready;
            try
            {
                // The margin tolerates rounding: a deadline of 2.0 counts as reached at 1.9999995.
                // EndOfFrame falls to the default, as the other step handles it. A routine waiting
                // on one that ends later in this walk resumes a frame later.
                ready = wait.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.Seconds => scaled >= r._deadline - 1e-6,
                    WaitKind.RealSeconds => real >= r._deadline - 1e-6,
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
                _world.Log.Error($"Exception in a wait condition of {r.Owner}: {ex}");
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
        // Joining here lets a routine started earlier in this frame, and already waiting for its
        // end, resume in time.
        Join();
        int frame = _world.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsRunning && r._wait is { Kind: WaitKind.EndOfFrame } && r._endOfFrameAt <= frame)
            {
                Step(r);
            }
        }
    }

    internal void Compact()
    {
        Join();
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private void Join()
    {
        if (_joining.Count == 0)
        {
            return;
        }
        foreach (Routine r in _joining)
        {
            if (r.IsRunning)
            {
                _routines.Add(r);
            }
        }
        _joining.Clear();
    }

    private void Step(Routine r)
    {
        Routine? previous = Current;
        Current = r;
        // While this is set, End only marks the body for disposal; AfterStep disposes it once
        // MoveNext has returned.
        r._executing = true;
        try
        {
            if (!r.Body.MoveNext())
            {
                r.End();
                return;
            }
            // The body may have stopped itself during MoveNext; an ended routine must not be given
            // a new wait.
            if (!r.IsRunning)
            {
                return;
            }
            Wait wait = r.Body.Current ?? Wait.NextFrame;
            r._wait = wait;
            r._yieldFrame = _world.Time.FrameCount;
            switch (wait.Kind)
            {
                case WaitKind.Seconds:
                    // The deadline counts from the moment of the yield: Seconds(0.5) at a scaled
                    // total of 4.0 gives 4.5.
                    r._deadline = _world.Time.ScaledTotal + wait.Duration;
                    break;
                case WaitKind.RealSeconds:
                    r._deadline = _world.Time.RealTotal + wait.Duration;
                    break;
                case WaitKind.EndOfFrame:
                    // Yielded in frame 10, this gives 10 while the end-of-frame step is still
                    // ahead, otherwise 11.
                    r._endOfFrameAt = _world.InFrameBeforeEndOfFrame ? _world.Time.FrameCount : _world.Time.FrameCount + 1;
                    break;
                case WaitKind.WebOperation:
                    r.Track((WebOperation)wait.Target!);
                    break;
            }
        }
        catch (Exception ex)
        {
            _world.Log.Error($"Exception in a routine of {r.Owner}: {ex}");
            r.End();
        }
        finally
        {
            // Runs before Current is restored, so finally blocks run by this disposal still see
            // this routine as current.
            r.AfterStep();
            Current = previous;
        }
    }
}
