using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Viewer.Content;
using Overprint.Viewer.Input;
using Overprint.Viewer.Recognition;

namespace Overprint.Viewer.Video;

/// <summary>A tappable object that plays <see cref="videoURL"/> in the system's full-screen movie player.</summary>
public sealed class PlayFullscreenVideoBehaviour : Component
{
    public string videoURL = "";
    private TappableBehaviour? tappableScript;
    private TrackedTypeLogic? trackedTypeLogic;

    /// <summary>Hides the placed scene unless its print is tracked, logs the movie and hands it to the movie player.</summary>
    public void OnTapped()
    {
        switch (trackedTypeLogic?.currentlyTracked)
        {
            case TrackedTypeLogic.TargetTypeTracked.ImageTarget:
                World.FindWithTag("ImageTarget")?.GetComponent<PrefabInstantiator>()?.ManuallyHideARScene();
                break;
            case TrackedTypeLogic.TargetTypeTracked.VuMark:
                var setup = trackedTypeLogic.vuMarkSetup;
                (setup is { ChildCount: > 1 } ? setup.GetChild(1).GetComponent<VuMarkInstantiator>() : null)?.ManuallyHideARScene();
                break;
            default:
                return;
        }

        World.Analytics.LogEvent("SCENE_ELEMENT", new Dictionary<string, string> { ["FullscreenVideo"] = videoURL });
        if (World.Services.Get<IMoviePlayer>() is { } movies)
        {
            // Heard until the player returns: the desktop player only takes its end notice off its queue when
            // someone listens, and without a listener its poll never finishes.
            movies.Finished -= Returned;
            movies.Finished += Returned;
            movies.Play(videoURL, MoviePlayerOptions.Default);
        }
        else
        {
            World.Log.Info($"No movie player can show \"{videoURL}\".");
        }
    }

    /// <summary>A double tap does nothing here.</summary>
    public void OnDoubleTapped()
    {
    }

    protected override void OnDestroyed()
    {
        if (World.Services.Get<IMoviePlayer>() is { } movies)
        {
            movies.Finished -= Returned;
        }
    }

    private void Returned(MovieEndReason reason)
    {
        if (World.Services.Get<IMoviePlayer>() is { } movies)
        {
            movies.Finished -= Returned;
        }
    }

    protected override void OnCreated()
    {
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        trackedTypeLogic = World.Find("TrackedType")?.GetComponent<TrackedTypeLogic>();
    }

    protected override void OnUpdate() => TapListener();

    private void TapListener()
    {
        if (tappableScript is null)
        {
            return;
        }

        switch (tappableScript.TakeTap())
        {
            case TappableBehaviour.TapKind.Single:
                OnTapped();
                break;
            case TappableBehaviour.TapKind.Double:
                OnDoubleTapped();
                break;
        }
    }
}
