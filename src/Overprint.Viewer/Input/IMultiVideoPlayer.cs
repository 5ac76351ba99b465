namespace Overprint.Viewer.Input;

/// <summary>
/// The same as <see cref="IVideoPlayer"/> for a multi-clip video; kept apart because a standard video in
/// full screen takes precedence over a multi-clip one.
/// </summary>
public interface IMultiVideoPlayer
{
    bool InFullScreen { get; }

    void ExitFullScreenMode();
}
