using Overprint.Platform.Media;
using Overprint.Platform.Rendering;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.UI;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>
/// The overlay's play, rewind and forward buttons for the video in full screen. They behave like the controls on
/// the print (show, three to four idle seconds, fade) and act on <see cref="linkedVideoPlayer"/>, which the video
/// sets when it takes the screen and clears when it gives it back.
/// </summary>
public sealed class VideoControl_UI : Component, IVideoControlOverlay
{
    public bool showingControls;
    private int showTimer;
    public bool isStandardVideo;
    public Image?[] vidControl = new Image?[3];
    public VideoPlayer? linkedVideoPlayer;

    /// <inheritdoc />
    public bool ShowingControls => showingControls;

    /// <summary>Shows the buttons with the symbol of the linked video's state and restarts the idle count.</summary>
    public void VideoControlReveal()
    {
        // Without a linked video (full screen entered while inspecting) the buttons show play and act on nothing.
        SetSymbol(linkedVideoPlayer is { IsPlaying: true } ? VideoStateSprites.Pause : VideoStateSprites.Play);
        showTimer = 0;
        SetColours(Color.White);
        if (showingControls)
        {
            return;
        }

        showingControls = true;
        foreach (var image in vidControl)
        {
            image?.SceneObject.SetActive(true);
        }

        StartRoutine(ControlFadeTimer());
    }

    /// <summary>Hides the buttons at once and stops the fade; the caller clears <see cref="showingControls"/>.</summary>
    public void QuickHideControls_UI()
    {
        StopAllRoutines();
        SetColours(Color.White with { A = 0f });
        foreach (var image in vidControl)
        {
            image?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Pauses a playing video, plays a paused one.</summary>
    public void TogglePlay()
    {
        AddToTimer();
        if (linkedVideoPlayer is not { } player)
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
    public void RewindByTen()
    {
        AddToTimer();
        if (linkedVideoPlayer is not { } player)
        {
            return;
        }

        SetSymbol(VideoStateSprites.Play);
        player.Pause();
        var t = player.Time - 10;
        player.Time = t <= 0 ? 0.1 : t;
        SetSymbol(VideoStateSprites.Pause);
        player.Play();
    }

    /// <summary>Ten seconds on and plays; past the end it stops just before the end, paused.</summary>
    public void ForwardByTen()
    {
        AddToTimer();
        if (linkedVideoPlayer is not { } player)
        {
            return;
        }

        SetSymbol(VideoStateSprites.Play);
        player.Pause();
        var t = player.Time + 10;
        player.Time = t;
        var end = VideoControl_Object.VideoLength(player.SceneObject, isStandardVideo) / VideoControl_Object.AssumedFrameRate;
        if (t >= end)
        {
            var newTime = end - 0.2;
            player.Time = newTime;
            World.Log.Info("New Time = " + newTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        player.Time = t;
        SetSymbol(VideoStateSprites.Pause);
        player.Play();
    }

    private void AddToTimer()
    {
        showTimer = 0;
        SetColours(Color.White);
    }

    private void SetSymbol(string path)
    {
        if (vidControl.Length > 0 && vidControl[0] is { } first)
        {
            first.sprite = World.Resources.Load<Sprite>(path);
        }
    }

    private void SetColours(Color colour)
    {
        foreach (var image in vidControl)
        {
            if (image is not null)
            {
                image.color = colour;
            }
        }
    }

    private float Alpha => vidControl.Length > 0 && vidControl[0] is { } first ? first.color.A : 0f;

    private bool AllVisible => vidControl.All(i => i is null || i.color.A > 0f);

    private IEnumerator<Wait> ControlFadeTimer()
    {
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
                SetColours(Color.White with { A = Alpha - 0.1f });
                yield return Wait.Seconds(0.05f);
                if (!(AllVisible && showingControls))
                {
                    break;
                }
            }

            if (Alpha < 0.05f)
            {
                showingControls = false;
                foreach (var image in vidControl)
                {
                    image?.SceneObject.SetActive(false);
                }
            }

            if (!showingControls)
            {
                yield break;
            }
        }
    }
}
