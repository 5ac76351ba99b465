namespace Overprint.Platform.Services;

/// <summary>
/// A service that the world steps once per frame, on the main thread, so that what it learns elsewhere (a window
/// that closed, a process that ended) reaches its listeners between component calls rather than on another thread.
/// </summary>
public interface IPolledService
{
    /// <summary>Raises whatever notifications became due since the last poll.</summary>
    void Poll();
}
