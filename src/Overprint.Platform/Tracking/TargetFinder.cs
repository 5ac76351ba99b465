using Overprint.Platform.Scene;

namespace Overprint.Platform.Tracking;

/// <summary>Starts and clears the tracking of cloud results on image-target objects.</summary>
public sealed class TargetFinder
{
    private readonly List<ImageTrackable> tracked = [];

    internal TargetFinder()
    {
    }

    private string[] names = [];

    /// <summary>
    /// The distinct names of the live trackables, in tracking order. The same array comes back while they stay the same,
    /// so a per-frame caller allocates nothing.
    /// </summary>
    internal string[] TrackedNames()
    {
        int count = 0;
        bool same = true;
        foreach (ImageTrackable t in tracked)
        {
            if (!t.IsAlive || SeenBefore(t))
            {
                continue;
            }
            same &= count < names.Length && names[count] == t.TrackableName;
            count++;
        }
        if (same && count == names.Length)
        {
            return names;
        }
        names = tracked.Where(t => t.IsAlive).Select(t => t.TrackableName).Distinct().ToArray();
        return names;
    }

    // Whether a live trackable before this one already has its name.
    private bool SeenBefore(ImageTrackable trackable)
    {
        foreach (ImageTrackable t in tracked)
        {
            if (ReferenceEquals(t, trackable))
            {
                return false;
            }
            if (t.IsAlive && t.TrackableName == trackable.TrackableName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The trackables following a result now.</summary>
    public IReadOnlyList<ImageTrackable> TrackedTrackables => tracked.Where(t => t.IsAlive).ToArray();

    /// <summary>
    /// Tracks <paramref name="result"/> on <paramref name="target"/> itself: gives it an <see cref="ImageTrackable"/>
    /// (reusing one it has), named after the result's target, and returns it.
    /// </summary>
    public ImageTrackable EnableTracking(CloudSearchResult result, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(target);
        ImageTrackable trackable = target.GetComponent<ImageTrackable>() ?? target.AddComponent<ImageTrackable>();
        trackable.TrackableName = result.TargetName;
        if (!tracked.Contains(trackable))
        {
            tracked.Add(trackable);
        }
        return trackable;
    }

    /// <summary>
    /// Stops tracking every result: each trackable that was found reports no pose. With
    /// <paramref name="destroyObjects"/> their scene objects are destroyed too (at the end of the frame).
    /// </summary>
    public void ClearTrackables(bool destroyObjects)
    {
        ImageTrackable[] list = tracked.ToArray();
        tracked.Clear();
        foreach (ImageTrackable t in list)
        {
            if (!t.IsAlive)
            {
                continue;
            }
            t.ChangeStatus(TrackableStatus.NoPose);
            if (destroyObjects)
            {
                t.World.Destroy(t.SceneObject);
            }
        }
    }

    internal bool IsTracked(string name) => tracked.Any(t => t.IsAlive && t.TrackableName == name);
}
