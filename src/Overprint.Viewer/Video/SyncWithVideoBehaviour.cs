/*
 * Ties a sibling object's visibility to the playback time of a sibling video. OnCreated starts a
 * routine that searches for the object frame by frame and looks for the video just once, so the
 * video set must already be there. Each update then runs SyncUpdate, which shows or hides the
 * object, and afterwards CheckForReset, which clears the played and hiding flags while the video
 * is before secondToAppear. Those flags keep a reveal from repeating within one pass of the video.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Video;

/// <summary>
/// Shows a sibling object (optionally with an animation and a sound) when the video of the sibling video set reaches
/// <see cref="secondToAppear"/>, and hides it again from <see cref="secondToDisappear"/> (0: not before the video is
/// back at its start). Going back before the first second re-arms the reveal.
/// </summary>
public sealed class SyncWithVideoBehaviour : Component
{
    public float secondToAppear;
    /// <summary>
    /// Unless it is 0, it should be later than secondToAppear; otherwise the object is shown in one
    /// update and hidden in the next.
    /// </summary>
    public float secondToDisappear;
    /// <summary>
    /// Blocks a new reveal after the timed hiding. With 5 and 8 as the two seconds, the object
    /// hides at 8 although 8 &gt;= 5 still holds; going back to 4 clears the flag, and it shows
    /// again at 5.
    /// </summary>
    private bool imHiding;
    public string slaveName = "";
    private SceneObject? slaveSceneObject;
    private SceneObject? videoSceneObject;
    private VideoPlayerBehaviour? videoSceneObjectVideoBehaviour;
    private SceneObject? parentSceneObject;
    private Transform? tempTransformObject;
    public bool animateOnShow;
    private Animation? slaveAnimation;
    public string animationToPlay = "";
    private bool animationHasPlayed;
    public bool playAudioWithAnimation;
    public bool playAudioOnReveal;
    private AudioSource? slaveAudioSource;
    private bool audioHasPlayed;

    protected override void OnCreated()
    {
        parentSceneObject = SceneObject.Parent;
        StartRoutine(FindSlave());
        SeekVideoPlayer();
        if (videoSceneObject is not null)
        {
            videoSceneObjectVideoBehaviour = videoSceneObject.GetComponent<VideoPlayerBehaviour>();
        }
    }

    protected override void OnUpdate()
    {
        SyncUpdate();
        CheckForReset();
    }

    private IEnumerator<Wait> FindSlave()
    {
        while (slaveSceneObject is null)
        {
            foreach (var child in parentSceneObject?.Children ?? [])
            {
                if (child.Name == slaveName)
                {
                    // The loop does not stop at a match, so the last child of that name is used.
                    slaveSceneObject = child;
                }
            }

            World.Log.Info("Starting Search For Object");
            yield return Wait.NextFrame;
            World.Log.Info("Still Searching For Object");
            if (slaveSceneObject is not null)
            {
                // From here on the active flag decides whether the object is seen, so its
                // renderers are switched on while it is inactive and SyncUpdate need only activate
                // it.
                slaveSceneObject.SetActive(false);
                slaveSceneObject.GetComponent<HideOnLoadBehaviour>()?.EnableRenderers(slaveSceneObject.Transform);
                if (animateOnShow)
                {
                    slaveAnimation = slaveSceneObject.GetComponent<Animation>();
                    animationHasPlayed = false;
                }

                // The sound source is looked up only when one of the two sound options is set;
                // otherwise it stays null.
                if (playAudioOnReveal || playAudioWithAnimation)
                {
                    slaveAudioSource = slaveSceneObject.GetComponent<AudioSource>();
                }
            }
        }
    }

    private void SeekVideoPlayer()
    {
        tempTransformObject = null;
        foreach (var child in parentSceneObject?.Children ?? [])
        {
            if (child.Name is "ChromaKeyVideoSet" or "StandardVideoSet")
            {
                tempTransformObject = child.Transform;
            }
        }

        // Without a video set the time reads as 0 from then on, so an object with a later
        // secondToAppear is hidden once found and stays so.
        if (tempTransformObject is null)
        {
            return;
        }

        foreach (var child in tempTransformObject.SceneObject.Children)
        {
            if (child.Name == "VideoPlayer")
            {
                videoSceneObject = child;
            }
        }
    }

    private void SyncUpdate()
    {
        if (slaveSceneObject is null)
        {
            return;
        }

        var s = videoSceneObjectVideoBehaviour?.currentSecond ?? 0f;
        // Needs an inactive object, so after a jump back an object that is still showing does not
        // replay its animation or sound; it must have been hidden first.
        if (s >= secondToAppear && !slaveSceneObject.ActiveInHierarchy && !imHiding)
        {
            slaveSceneObject.SetActive(true);
            // The animation option takes precedence: playAudioOnReveal is considered only when
            // animateOnShow is off.
            if (animateOnShow)
            {
                // The object is already active at this point, so leaving here shows it without
                // animation or sound.
                if (string.IsNullOrEmpty(animationToPlay) || animationHasPlayed)
                {
                    return;
                }

                if (playAudioWithAnimation)
                {
                    // Sound and animation go together: with no sound source neither plays, and
                    // animationHasPlayed stays false.
                    if (slaveAudioSource is null)
                    {
                        return;
                    }

                    slaveAudioSource.Play();
                }

                slaveAnimation?.Play(animationToPlay);
                animationHasPlayed = true;
            }
            else if (playAudioOnReveal && slaveAudioSource is { } audio && !audio.IsPlaying && !audioHasPlayed)
            {
                audio.Play();
                audioHasPlayed = true;
            }
        }
        else if (slaveSceneObject.ActiveInHierarchy && secondToDisappear != 0 && secondToDisappear <= s)
        {
            imHiding = true;
            slaveSceneObject.SetActive(false);
        }
        else if (slaveSceneObject.ActiveInHierarchy && secondToDisappear == 0 && s == 0)
        {
            // With no second to disappear, only a time of exactly 0 hides the object. imHiding is
            // not set, so it can show again as soon as secondToAppear is reached.
            slaveSceneObject.SetActive(false);
        }
    }

    private void CheckForReset()
    {
        var s = videoSceneObjectVideoBehaviour?.currentSecond ?? 0f;
        // From secondToAppear on, the flags must hold, or the object hidden at secondToDisappear
        // would be shown again by the next update.
        if (s >= secondToAppear)
        {
            return;
        }

        animationHasPlayed = false;
        if (playAudioOnReveal && slaveAudioSource is not null)
        {
            audioHasPlayed = false;
        }

        imHiding = false;
    }
}
