using Overprint.Platform.Services;

namespace Overprint.Platform.Testing;

/// <summary>An in-app browser that records what it was asked to show.</summary>
public sealed class RecordingBrowser : IInAppBrowser
{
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
        IsOpen = false;
    }

    /// <inheritdoc />
    public void ClearCache() => Calls.Add("ClearCache");
}
