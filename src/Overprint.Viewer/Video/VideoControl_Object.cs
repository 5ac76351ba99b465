using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;

namespace Overprint.Viewer.Video;

/// <summary>
/// The play, rewind and forward sprites beside a video on the print. They show on request, stay for three to
/// four seconds after the last interaction and fade out; the first one shows pause while the video plays and play
/// while it is paused. The video is the first child of this group's parent.
/// </summary>
public sealed class VideoControl_Object : Component
{
    /// <summary>Seconds per frame the forward step assumes when it judges the end of the clip.</summary>
    internal const float AssumedFrameRate = 25f;

    public SpriteRenderer?[] controlSprite = new SpriteRenderer?[3];
    public bool isStandardVideo;
    public bool showingControls;
    private int showTimer;
    public bool enableControlSystem = true;
    private Routine? fadeRoutine;

    /// <summary>Shows the controls with the symbol for <paramref name="isPlayingNow"/> and restarts the idle count.</summary>
    public void VideoControlReveal(bool isPlayingNow)
    {
        if (!enableControlSystem)
        {
            return;
        }

        SetSymbol(isPlayingNow ? VideoStateSprites.Pause : VideoStateSprites.Play);
        showTimer = 0;
        SetColours(Color.White);
        if (showingControls)
        {
            return;
        }

        showingControls = true;

        // A scene hidden (print lost, full screen) while the sprites were showing switches their renderers and
        // colliders off; if they fade out before it is shown again, the showing passes them by, so they come
        // back switched on here or they would never be seen or hit again.
        ShowSprites();
        fadeRoutine = StartRoutine(ControlFadeTimer());
    }

    /// <summary>Makes the sprites hittable again (after the print came back into view).</summary>
    public void EnableRenderCollider()
    {
        if (enableControlSystem)
        {
            ShowSprites();
        }
    }

    private void ShowSprites()
    {
        foreach (var sprite in controlSprite)
        {
            if (sprite is null)
            {
                continue;
            }

            sprite.SceneObject.SetActive(true);
            sprite.Enabled = true;
            if (sprite.SceneObject.GetComponent<Platform.Physics.Collider>() is { } collider)
            {
                collider.Enabled = true;
            }
        }
    }

    /// <summary>Pauses a playing video, plays a paused one.</summary>
    public void SignalPlayToggle()
    {
        if (!Interact() || Player() is not { } player)
        {
            return;
        }

        if (player.IsPlaying)
        {
            SetSymbol(VideoStateSprites.Play);
            player.Pause();
        }
        else
        {
            SetSymbol(VideoStateSprites.Pause);
            player.Play();
        }
    }

    /// <summary>Ten seconds back (to 0.1 s at the start) and plays.</summary>
    public void SignalRewind()
    {
        if (!Interact() || Player() is not { } player)
        {
            return;
        }

        player.Pause();
        var time = player.Time - 10;
        player.Time = time <= 0 ? 0.1 : time;
        SetSymbol(VideoStateSprites.Pause);
        player.Play();
    }

    /// <summary>Ten seconds on and plays, unless that is past the end: then the video stays paused.</summary>
    public void SignalForward()
    {
        if (!Interact() || Player() is not { } player)
        {
            return;
        }

        player.Pause();
        player.Time += 10;
        if (player.Time >= VideoLength(player.SceneObject, isStandardVideo) / AssumedFrameRate)
        {
            return;
        }

        SetSymbol(VideoStateSprites.Pause);
        player.Play();
    }

    /// <summary>The frame count of the standard (or else the multi-clip) video component on <paramref name="video"/>.</summary>
    internal static double VideoLength(SceneObject video, bool standard) =>
        (standard ? video.GetComponent<VideoPlayerBehaviour>()?.videoLength : video.GetComponent<MultiVideoPlayerBehaviour>()?.videoLength) ?? 0;

    protected override void OnCreated()
    {
        if (!enableControlSystem)
        {
            return;
        }

        SetColours(Color.White with { A = 0f });
        foreach (var sprite in controlSprite)
        {
            sprite?.SceneObject.SetActive(false);
        }
    }

    protected override void OnActivated()
    {
        // The fade ends with the group's deactivation; controls still showing when it comes back would stay for good.
        if (showingControls && fadeRoutine is not { IsRunning: true })
        {
            fadeRoutine = StartRoutine(ControlFadeTimer());
        }
    }

    private bool Interact()
    {
        if (!enableControlSystem)
        {
            return false;
        }

        showTimer = 0;
        SetColours(Color.White);
        return true;
    }

    private VideoPlayer? Player()
    {
        var parent = SceneObject.Parent;
        return parent is { ChildCount: > 0 } ? parent.GetChild(0).GetComponent<VideoPlayer>() : null;
    }

    private void SetSymbol(string path)
    {
        if (controlSprite.Length > 0 && controlSprite[0] is { } first)
        {
            first.sprite = World.Resources.Load<Sprite>(path);
        }
    }

    private void SetColours(Color colour)
    {
        foreach (var sprite in controlSprite)
        {
            if (sprite is not null)
            {
                sprite.color = colour;
            }
        }
    }

    private float Alpha => controlSprite.Length > 0 && controlSprite[0] is { } first ? first.color.A : 0f;

    private bool AllVisible => controlSprite.All(s => s is null || s.color.A > 0f);

    private IEnumerator<Wait> ControlFadeTimer()
    {
        if (!enableControlSystem)
        {
            yield break;
        }

        while (true)
        {
            while (showTimer != 3)
            {
                showTimer++;
                yield return Wait.Seconds(1f);
                if (!showingControls)
                {
                    yield break;
                }
            }

            while (showTimer == 3 && showingControls)
            {
                var alpha = Alpha - 0.1f;
                SetColours(Color.White with { A = alpha });
                yield return Wait.Seconds(0.05f);
                if (!(AllVisible && showingControls))
                {
                    break;
                }
            }

            if (Alpha < 0.05f)
            {
                showingControls = false;
                foreach (var sprite in controlSprite)
                {
                    sprite?.SceneObject.SetActive(false);
                }
            }

            if (!showingControls)
            {
                yield break;
            }
        }
    }
}
