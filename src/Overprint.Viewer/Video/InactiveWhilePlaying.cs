using Overprint.Platform.Media;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>Switches the taps of its object off while <see cref="linkedVideo"/> plays and on again when it does not.</summary>
public sealed class InactiveWhilePlaying : Component
{
    public VideoPlayer? linkedVideo;
    private bool isActive;
    private TappableBehaviour[] allTappableBehaviours = [];

    protected override void OnCreated() => StartRoutine(InteractionObjectSearch());

    protected override void OnUpdate() => MonitorVideoStatus();

    // The object's other components add their tap flags in their own set-up, so look until there are some.
    private IEnumerator<Wait> InteractionObjectSearch()
    {
        do
        {
            allTappableBehaviours = SceneObject.GetComponents<TappableBehaviour>();
            yield return Wait.EndOfFrame;
        }
        while (allTappableBehaviours.Length == 0);
    }

    private void MonitorVideoStatus()
    {
        var playing = linkedVideo is { IsPlaying: true };
        if (playing && isActive)
        {
            isActive = false;
            SetAll(false);
        }
        else if (!playing && !isActive)
        {
            isActive = true;
            SetAll(true);
        }
    }

    private void SetAll(bool active)
    {
        foreach (var tappable in allTappableBehaviours)
        {
            tappable.isActive = active;
        }
    }
}
