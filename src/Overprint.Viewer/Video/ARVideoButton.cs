using Overprint.Platform.Scene;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Video;

/// <summary>One control sprite on the print: a tap on it plays or pauses, rewinds or forwards its video.</summary>
public sealed class ARVideoButton : Component
{
    /// <summary>What a tap on the sprite does.</summary>
    public enum ButtonMode
    {
        PlayToggle = 0,
        Forward = 1,
        Rewind = 2,
    }

    private TappableBehaviour? myTappableBehaviour;
    public ButtonMode myMode;
    private VideoControl_Object? myVideoControlObject;

    protected override void OnCreated()
    {
        myTappableBehaviour = SceneObject.AddComponent<TappableBehaviour>();
        myVideoControlObject = SceneObject.Parent?.GetComponent<VideoControl_Object>();
    }

    protected override void OnUpdate()
    {
        // Double taps are not a control action; their flag is left alone.
        if (myTappableBehaviour is not { hasBeenTapped: true })
        {
            return;
        }

        myTappableBehaviour.hasBeenTapped = false;
        switch (myMode)
        {
            case ButtonMode.PlayToggle:
                myVideoControlObject?.SignalPlayToggle();
                break;
            case ButtonMode.Forward:
                myVideoControlObject?.SignalForward();
                break;
            case ButtonMode.Rewind:
                myVideoControlObject?.SignalRewind();
                break;
        }
    }
}
