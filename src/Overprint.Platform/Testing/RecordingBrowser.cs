using Overprint.Platform.Services;

namespace Overprint.Platform.Testing;

/// <summary>
/// An in-app browser that records what it was asked to show. Like a real one it announces a close at the world's
/// next service step, not in the call that closed it.
/// </summary>
public sealed class RecordingBrowser : IInAppBrowser, IPolledService
{
    private bool closeDue;

    /// <inheritdoc />
    public event Action? Closed;

    /// <summary>Every call as text ("Open url", "OpenFile path", "Close", "ClearCache").</summary>
    public List<string> Calls { get; } = [];

    /// <summary>The options of the last open.</summary>
    public BrowserOptions? LastOptions { get; private set; }

    /// <inheritdoc />
    public bool IsOpen { get; set; }

    /// <inheritdoc />
    public void Open(string url, BrowserOptions options)
    {
        Calls.Add($"Open {url}");
        LastOptions = options;
        IsOpen = true;
    }

    /// <inheritdoc />
    public void OpenFile(string path, BrowserOptions options)
    {
        Calls.Add($"OpenFile {path}");
        LastOptions = options;
        IsOpen = true;
    }

    /// <inheritdoc />
    public void Close()
    {
        Calls.Add("Close");
        EndSession();
    }

    /// <inheritdoc />
    public void ClearCache() => Calls.Add("ClearCache");

    /// <summary>The user closes the browser window; nothing happens when it is not open.</summary>
    public void SimulateClose() => EndSession();

    /// <inheritdoc />
    public void Poll()
    {
        if (closeDue)
        {
            closeDue = false;
            Closed?.Invoke();
        }
    }

    private void EndSession()
    {
        closeDue |= IsOpen;
        IsOpen = false;
    }
}
