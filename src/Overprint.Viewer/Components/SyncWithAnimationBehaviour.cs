/*
 * A routine started in OnCreated finds the slave, collects its animation and sound, and
 * deactivates it. From then on each OnUpdate reads the master clip's time, lets SyncUpdate show or
 * hide the slave by it, and then lets CheckForReset prepare for another run. The steps share
 * currentAnimationSecond and imHiding, so the time must be read first. With an empty slaveName no
 * search starts and nothing is synchronised.
 */
using Overprint.Platform.Media;
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Viewer.Content;

namespace Overprint.Viewer.Components;

/// <summary>
/// Shows a dependent object (the slave) when a master clip reaches <see cref="revealAtSecond"/>, optionally with a
/// clip and a sound, hides it at <see cref="hideAtSecond"/> (0: never), and resets it when the master starts over.
/// </summary>
public sealed class SyncWithAnimationBehaviour : Component
{
    public SceneObject? masterSceneObject;
    public string masterSyncAnimation = "";
    public float revealAtSecond;
    public float hideAtSecond;
    public string slaveName = "";
    public bool slavePlaysAnimation;
    public bool slavePlaysAudio;
    public string slaveAnimationName = "";

    private float currentAnimationSecond;
    private SceneObject? slaveSceneObject;
    private bool slaveFoundInScene;
    private Animation? foundSlaveAnimation;
    private AudioSource? foundSlaveAudioObject;
    private bool imHiding;
    private Animation? masterAnimation;

    protected override void OnCreated()
    {
        if (!string.IsNullOrEmpty(slaveName))
        {
            slaveFoundInScene = false;
            StartRoutine(SeekSlaveObject());
            imHiding = false;
        }
    }

    protected override void OnUpdate()
    {
        GetCurrentMasterAnimationSecond();
        if (slaveFoundInScene && slaveSceneObject is { IsAlive: true })
        {
            SyncUpdate(slaveSceneObject);
            CheckForReset(slaveSceneObject);
        }
    }

    private IEnumerator<Wait> SeekSlaveObject()
    {
        slaveSceneObject = World.Find(slaveName);
        // Set even when the search fails, as it only says that the search has run; OnUpdate tests
        // the object itself as well.
        slaveFoundInScene = true;
        if (slaveSceneObject is null)
        {
            World.Log.Info($"SyncWithAnimationBehaviour on {SceneObject.Name} finds no active object named \"{slaveName}\".");
            yield break;
        }

        if (slavePlaysAnimation)
        {
            foundSlaveAnimation = slaveSceneObject.GetComponent<Animation>();
        }

        if (slavePlaysAudio)
        {
            foreach (var child in slaveSceneObject.Children)
            {
                if (child.Name == "ModelAudioObject")
                {
                    // There is no break, so if several children bear this name the last one
                    // decides the source.
                    foundSlaveAudioObject = child.GetComponent<AudioSource>();
                }
            }
        }

        // The slave starts hidden, and SyncUpdate takes an inactive slave as one still to be
        // revealed.
        slaveSceneObject.SetActive(false);
        if (slaveSceneObject.GetComponent<HideOnLoadBehaviour>() is { } hider)
        {
            hider.EnableRenderers(slaveSceneObject.Transform);
        }
        else
        {
            World.Log.Info("No HideOnLoadBehaviour was found.");
        }

        yield return Wait.NextFrame;
    }

    /// <summary>
    /// The component is kept after the first successful lookup, and a failed lookup is tried again
    /// on the next read. The master is checked each time, so a destroyed one gives null despite the
    /// kept component.
    /// </summary>
    private Animation? MasterAnimation =>
        masterSceneObject is { IsAlive: true } master ? masterAnimation ??= master.GetComponent<Animation>() : null;

    private void GetCurrentMasterAnimationSecond()
    {
        if (!string.IsNullOrEmpty(masterSyncAnimation) && MasterAnimation is { } animation)
        {
            // When there is no clip name or master animation this is skipped, and the last time
            // read stays in force.
            currentAnimationSecond = animation.GetClipTime(masterSyncAnimation);
        }
    }

    private void SyncUpdate(SceneObject slave)
    {
        // imHiding stops a slave hidden at its end from being revealed again, since the time is
        // still past revealAtSecond. With reveal at 2 and hide at 5, second 5.2 passes the time
        // test but the flag blocks it.
        if (currentAnimationSecond >= revealAtSecond && !slave.ActiveInHierarchy && !imHiding)
        {
            slave.SetActive(true);
            if (slave.GetComponent<HideOnLoadBehaviour>() is { } hider)
            {
                hider.EnableRenderers(slave.Transform);
            }
            else
            {
                World.Log.Info("No Renderer Components were found");
            }

            if (slavePlaysAnimation && foundSlaveAnimation is not null)
            {
                foundSlaveAnimation.Play(slaveAnimationName);
            }

            if (slavePlaysAudio && foundSlaveAudioObject is not null)
            {
                foundSlaveAudioObject.Play();
            }
        }

        // Tested after the reveal, so if the master jumps from second 1 to 6 with reveal at 2 and
        // hide at 5, the slave is shown and hidden within one update.
        if (slave.ActiveInHierarchy && hideAtSecond != 0 && currentAnimationSecond >= hideAtSecond)
        {
            imHiding = true;
            slave.SetActive(false);
        }
    }

    private void CheckForReset(SceneObject slave)
    {
        // Only a time of exactly 0 counts as the master being stopped or starting over; any other
        // time leaves the slave as SyncUpdate set it.
        if (currentAnimationSecond != 0)
        {
            return;
        }

        var masterPlays = MasterAnimation is { IsPlaying: true };
        // A master at rest at 0 re-arms the reveal for its next run.
        if (!masterPlays && imHiding)
        {
            imHiding = false;
        }

        // The master is playing from 0 again while the slave is still shown, so its clip and sound
        // are put back and it is hidden until revealAtSecond. imHiding stays false here, which
        // lets that reveal happen.
        if (slave.ActiveInHierarchy && masterPlays)
        {
            if (foundSlaveAnimation is not null)
            {
                if (foundSlaveAnimation.IsPlayingClip(slaveAnimationName))
                {
                    foundSlaveAnimation.Stop(slaveAnimationName);
                }
                else
                {
                    foundSlaveAnimation.Rewind(slaveAnimationName);
                }
            }

            foundSlaveAudioObject?.Stop();
            slave.SetActive(false);
        }
    }
}
