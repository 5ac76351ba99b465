namespace Overprint.Viewer.Input;

/// <summary>The full-screen video control overlay as the touch listener uses it.</summary>
public interface IVideoControlOverlay
{
    bool ShowingControls { get; }

    void VideoControlReveal();
}
