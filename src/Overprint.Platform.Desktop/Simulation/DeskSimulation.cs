using System.Numerics;
using Overprint.Platform.Desktop.Geometry;
using Overprint.Platform.Tracking;

namespace Overprint.Platform.Desktop.Simulation;

/// <summary>
/// The simulated camera and tracker over the desk, free of any window: each step measures what the
/// phone sees and reports status changes, cloud answers and VuMark detections as <see cref="DeskEvent"/>s.
/// </summary>
/// <remarks>
/// Status per item: fully in view is detected (the first step) then tracked, once it is big enough in the view
/// to be recognised (<see cref="ViewCoverage.MinAcquireSize"/>); partly in view is limited;
/// out of view is no pose, but while the device tracker runs an item that was found stays extended
/// tracked. Cloud recognition, while searching, answers after <see cref="RoundTrip"/> seconds of one
/// print being fully in view, once per sighting; with <see cref="CloudError"/> set it answers with
/// that error instead (<see cref="CloudFailure"/>: "service not available", −4), and asks again every
/// <see cref="ErrorRetry"/> seconds, or one round trip after the error is cleared, as a real client retries.
/// A VuMark is detected each time it comes fully into view and lost when it leaves it, whether or not
/// extended tracking keeps its status; while <see cref="VuMarkTracking"/> is off, and for one step after
/// <see cref="RestartVuMarks"/>, markers have no pose, so those in view are detected afresh.
/// </remarks>
public sealed class DeskSimulation
{
    /// <summary>The cloud's "service not available" error code.</summary>
    public const int ServiceNotAvailable = -4;

    /// <summary>Seconds after a failed answer before the cloud is asked again about the same print.</summary>
    public const float ErrorRetry = 2f;

    private readonly List<DeskTarget> targets;
    private readonly List<DeskEvent> events = [];
    private DeskTarget? candidate;
    private float candidateTime;
    private bool answered;
    private CloudUpdateError? cloudError;
    private bool wasSearching;
    private bool vuMarkRestart;

    public DeskSimulation(IReadOnlyList<DeskItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        targets = items.Select(i => new DeskTarget(i)).ToList();
    }

    public VirtualPhone Phone { get; } = new();

    public IReadOnlyList<DeskTarget> Targets => targets;

    /// <summary>The positional device tracker is running (extended tracking keeps lost items).</summary>
    public bool DeviceTrackerActive { get; set; }

    /// <summary>VuMark detection runs (the scene has an active VuMark target).</summary>
    public bool VuMarkTracking { get; set; } = true;

    /// <summary>
    /// When set, the VuMarks whose code was read from the camera image at this step: a marker is then detected only
    /// while it is both fully in view and read from the pixels.
    /// </summary>
    public IReadOnlySet<DeskItem>? MarksReadFromPixels { get; set; }

    /// <summary>Restarts VuMark detection: at the next step every marker is lost and has no pose, then is judged afresh.</summary>
    public void RestartVuMarks() => vuMarkRestart = true;

    /// <summary>Cloud recognition is enabled and searching.</summary>
    public bool CloudSearching { get; set; }

    /// <summary>The error every cloud answer carries, or null for real answers.</summary>
    public CloudUpdateError? CloudError
    {
        get => cloudError;
        set
        {
            if (cloudError is not null && value is null && !answered)
            {
                // The print in view was only refused: with the service back it is asked about afresh.
                candidateTime = 0;
            }

            cloudError = value;
        }
    }

    /// <summary>Cloud answers fail with "service not available" (−4).</summary>
    public bool CloudFailure
    {
        get => CloudError == CloudUpdateError.ServiceNotAvailable;
        set => CloudError = value ? CloudUpdateError.ServiceNotAvailable : null;
    }

    /// <summary>Seconds between a print coming fully into view and the cloud's answer.</summary>
    public float RoundTrip { get; set; } = 0.5f;

    public DeskTarget? Find(DeskItemKind kind, string name)
    {
        foreach (var t in targets)
        {
            if (t.Item.Kind == kind && string.Equals(t.Item.Name, name, StringComparison.Ordinal))
            {
                return t;
            }
        }

        return null;
    }

    public IReadOnlyList<DeskEvent> Step(float deltaTime, Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        events.Clear();
        var forgetMarks = vuMarkRestart || !VuMarkTracking;
        vuMarkRestart = false;
        foreach (var t in targets)
        {
            t.Coverage = ViewCoverage.Measure(t.Item, view, projection, width, height);
        }

        var aimedAt = AimedAt(view, projection, width, height);
        foreach (var t in targets)
        {
            if (forgetMarks && t.Item.Kind == DeskItemKind.VuMark)
            {
                Forget(t);
                continue;
            }

            // Only the item the phone is aimed at is picked up; one at the edge of a wide view waits its turn. An item
            // held fully in view hands over to another the phone is now aimed at once less than the share that picks
            // an item up is left of it, rather than hanging on at the border.
            var share = t.Coverage.Trackable;
            if (aimedAt is not null && t != aimedAt && t.Sight.Level == SightLevel.Full && share < SightJudge.FullEnter)
            {
                share = MathF.Min(share, SightJudge.FullLeave * 0.99f);
            }

            var level = t.Sight.Update(share, t == aimedAt || t.Sight.Level == SightLevel.Full ? t.Coverage.Acquirable : 0);
            if (level == SightLevel.Full && t.Item.Kind == DeskItemKind.VuMark && MarksReadFromPixels is { } read && !read.Contains(t.Item))
            {
                level = SightLevel.Partial;
            }
            if (level == SightLevel.Full)
            {
                t.WasFound = true;
            }

            var next = level switch
            {
                SightLevel.Full => DeskTarget.IsFound(t.Status) ? TrackableStatus.Tracked : TrackableStatus.Detected,
                _ when DeviceTrackerActive && t.WasFound => TrackableStatus.ExtendedTracked,
                SightLevel.Partial => TrackableStatus.Limited,
                _ => TrackableStatus.NoPose,
            };
            if (next == TrackableStatus.NoPose)
            {
                t.WasFound = false;
            }

            var previous = t.Status;
            SetStatus(t, next);
            if (t.Item.Kind == DeskItemKind.VuMark && (level == SightLevel.Full) != t.Sighted)
            {
                // The code is read whenever the marker is fully in view; extended tracking keeps only the pose.
                t.Sighted = level == SightLevel.Full;
                events.Add(new DeskEvent(t.Sighted ? DeskEventKind.VuMarkDetected : DeskEventKind.VuMarkLost, t.Item) { Previous = previous, Next = next });
            }
        }

        StepCloud(deltaTime);
        return events;
    }

    // Of the items big and whole enough in view to be recognised, the one whose middle is nearest the view's middle.
    private DeskTarget? AimedAt(Matrix4x4 view, Matrix4x4 projection, float width, float height)
    {
        DeskTarget? aimed = null;
        var nearest = float.MaxValue;
        var middle = new Vector2(width / 2, height / 2);
        foreach (var t in targets)
        {
            if (t.Coverage.Acquirable < SightJudge.FullEnter
                || GlSpace.WorldToScreen(t.Item.PointAt(0.5f, 0.5f), view, projection, width, height) is not { } centre)
            {
                continue;
            }

            var distance = Vector2.Distance(centre, middle);
            if (distance < nearest)
            {
                aimed = t;
                nearest = distance;
            }
        }

        return aimed;
    }

    private void SetStatus(DeskTarget t, TrackableStatus next)
    {
        if (next == t.Status)
        {
            return;
        }

        var previous = t.Status;
        t.Status = next;
        events.Add(new DeskEvent(DeskEventKind.StatusChanged, t.Item) { Previous = previous, Next = next });
    }

    private void Forget(DeskTarget t)
    {
        var previous = t.Status;
        t.Sight.Reset();
        t.WasFound = false;
        SetStatus(t, TrackableStatus.NoPose);
        if (t.Sighted)
        {
            t.Sighted = false;
            events.Add(new DeskEvent(DeskEventKind.VuMarkLost, t.Item) { Previous = previous, Next = TrackableStatus.NoPose });
        }
    }

    private void StepCloud(float deltaTime)
    {
        if (!CloudSearching)
        {
            wasSearching = false;
            candidate = null;
            return;
        }

        if (!wasSearching)
        {
            // A new search asks again about whatever is in view.
            wasSearching = true;
            candidate = null;
        }

        // The print that fills most of the view; the first of equals.
        DeskTarget? best = null;
        var bestScore = 0f;
        foreach (var t in targets)
        {
            var score = t.Coverage.InView * t.Coverage.ApparentSize;
            if (t.Item.Kind == DeskItemKind.Print && t.Sight.Level == SightLevel.Full && (best is null || score > bestScore))
            {
                best = t;
                bestScore = score;
            }
        }
        if (best != candidate)
        {
            candidate = best;
            candidateTime = 0;
            answered = false;
        }

        if (candidate is null || answered)
        {
            return;
        }

        candidateTime += MathF.Max(0, deltaTime);
        if (candidateTime + 1e-5f < RoundTrip)
        {
            return;
        }

        if (CloudError is { } error)
        {
            // A failed answer is not the answer: the same sighting is asked about again.
            candidateTime = RoundTrip - ErrorRetry;
            events.Add(new DeskEvent(DeskEventKind.CloudUpdateError, candidate.Item) { ErrorCode = (int)error });
            return;
        }

        answered = true;
        events.Add(new DeskEvent(DeskEventKind.CloudResult, candidate.Item));
    }
}
