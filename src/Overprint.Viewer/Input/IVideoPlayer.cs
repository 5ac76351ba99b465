namespace Overprint.Viewer.Input;

/// <summary>
/// What the touch listener needs of a standard video on the print: whether it fills the screen and how
/// to leave that. The video component implements it.
/// </summary>
public interface IVideoPlayer
{
    bool InFullScreen { get; }

    void ExitFullScreenMode();
}
