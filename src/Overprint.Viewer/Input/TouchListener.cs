using System.Numerics;
using Overprint.Platform.Input;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Input;

/// <summary>
/// Turns short touches into single or double taps on the scene object under the finger, by raising the
/// flags of its <see cref="TappableBehaviour"/>s. The decision waits a quarter second after the release so
/// that a double tap is not also delivered as a single one. A release that the platform does not count as
/// the next tap of the pending one (another spot, or too late) is a tap of its own: the pending tap is
/// decided at once and the new one waits in its place, so fast typing on a keypad loses no key.
/// </summary>
public sealed class TouchListener : Component
{
    /// <summary>
    /// Both the limit a touch must stay under to be a tap and the wait for a second tap, in
    /// seconds. A touch released after 0.1 starts the wait; one held for 0.3 is ignored.
    /// </summary>
    private const float TapWindow = 0.25f;

    public float touchDuration;
    private Touch touch;
    public Vector3 lastTapPosition;
    private bool isTapRoutineRunning;
    public int touchCount;
    public IVideoControlOverlay? videoControl_UI;
    public IVideoPlayer? fullscreenedVid;
    public IMultiVideoPlayer? fullscreenedMultiVid;
    public IVideoPlayer[]? allVideoPlayers;
    public IMultiVideoPlayer[]? allMultiVideoPlayers;
    private int fullscreenCount;
    private PendingTap? pending;
    private Routine? decision;

    protected override void OnUpdate()
    {
        touchCount = World.Input.TouchCount;
        if (touchCount == 0)
        {
            touchDuration = 0f;
            return;
        }

        touchDuration += World.Time.DeltaTime;
        touch = World.Input.GetTouch(0);
        lastTapPosition = new Vector3(touch.Position, 0f);
        if (touch.Phase != TouchPhase.Ended || touchDuration >= TapWindow)
        {
            return;
        }

        if (!isTapRoutineRunning || pending is null)
        {
            Begin();
        }
        else if (touch.TapCount > pending.TapCount)
        {
            // The same spot again: it may still become a double tap, decided where the last one landed.
            pending.TapCount = touch.TapCount;
            pending.Position = lastTapPosition;
        }
        else
        {
            var earlier = pending;
            StopRoutine(decision);
            isTapRoutineRunning = false;
            Decide(earlier);
            Begin();
            lastTapPosition = new Vector3(touch.Position, 0f);
        }
    }

    private void Begin()
    {
        pending = new PendingTap { TapCount = touch.TapCount, Position = new Vector3(touch.Position, 0f) };
        decision = StartRoutine(SingleOrDouble());
    }

    protected override void OnDeactivated()
    {
        // The pending decision dies with the routine; without this the listener would stay deaf.
        isTapRoutineRunning = false;
        pending = null;
    }

    private IEnumerator<Wait> SingleOrDouble()
    {
        isTapRoutineRunning = true;
        try
        {
            yield return Wait.Seconds(TapWindow);
            if (pending is { } tap)
            {
                pending = null;
                Decide(tap);
            }
        }
        finally
        {
            isTapRoutineRunning = false;
        }
    }

    private void Decide(PendingTap tap)
    {
        // The ray goes where the decided tap landed, not where a finger now down for the next one is.
        lastTapPosition = tap.Position;
        switch (tap.TapCount)
        {
            case 1:
                if (CheckAllBehaviours())
                {
                    videoControl_UI?.VideoControlReveal();
                }
                else
                {
                    HandleSingleTap();
                }

                break;
            case 2:
                if (!CheckAllBehaviours())
                {
                    HandleDoubleTap();
                }
                else if (videoControl_UI is null || !videoControl_UI.ShowingControls)
                {
                    if (fullscreenedVid is not null)
                    {
                        TerminateActiveFullscreen();
                    }
                    else if (fullscreenedMultiVid is not null)
                    {
                        TerminateActiveMultiFullscreen();
                    }
                }

                break;
        }
    }

    private void HandleSingleTap()
    {
        World.Log.Info("HandleSingleTap");
        var hitTappables = TappablesUnderTap("Could not trigger single tappable behaviour.");
        foreach (var tappable in hitTappables)
        {
            // Goes through WasTapped, so a TappableBehaviour whose isActive is off ignores the
            // tap.
            tappable.WasTapped();
        }
    }

    private void HandleDoubleTap()
    {
        World.Log.Info("HandleDoubleTap");
        var hitTappables = TappablesUnderTap("Could not trigger double tappable behaviour.");
        foreach (var tappable in hitTappables)
        {
            tappable.WasDoubleTapped();
        }
    }

    private IReadOnlyList<TappableBehaviour> TappablesUnderTap(string failureLine)
    {
        var camera = World.MainCamera;
        if (camera is null)
        {
            return [];
        }

        var ray = camera.ScreenPointToRay(new Vector2(lastTapPosition.X, lastTapPosition.Y));
        if (!World.Physics.Raycast(ray, out var hit))
        {
            return [];
        }

        try
        {
            // Only the hit object itself: a tap on a child does not reach its parent's flags.
            return hit.SceneObject.GetComponents<TappableBehaviour>().ToArray();
        }
        catch (Exception)
        {
            World.Log.Info(failureLine);
            return [];
        }
    }

    /// <summary>
    /// Rebuilds the video lists and full-screen fields from the components present now, so that a
    /// video closed or removed since the last tap is not acted on. Returns true if a video fills
    /// the screen.
    /// </summary>
    private bool CheckAllBehaviours()
    {
        fullscreenCount = 0;
        fullscreenedVid = null;
        fullscreenedMultiVid = null;
        allVideoPlayers = null;
        allMultiVideoPlayers = null;

        var components = World.FindObjectsOfType<Component>();
        allVideoPlayers = components.OfType<IVideoPlayer>().ToArray();
        allMultiVideoPlayers = components.OfType<IMultiVideoPlayer>().ToArray();
        foreach (var video in allVideoPlayers)
        {
            if (video.InFullScreen)
            {
                // With several in full screen, the last one found is kept.
                fullscreenedVid = video;
                fullscreenCount++;
            }
        }

        // Leaving here gives a standard video precedence and keeps fullscreenedMultiVid null.
        if (fullscreenCount != 0)
        {
            return true;
        }

        foreach (var video in allMultiVideoPlayers)
        {
            if (video.InFullScreen)
            {
                fullscreenedMultiVid = video;
                fullscreenCount++;
            }
        }

        return fullscreenCount != 0;
    }

    private void TerminateActiveFullscreen() => fullscreenedVid?.ExitFullScreenMode();

    private void TerminateActiveMultiFullscreen() => fullscreenedMultiVid?.ExitFullScreenMode();

    private sealed class PendingTap
    {
        public int TapCount;
        public Vector3 Position;
    }
}
