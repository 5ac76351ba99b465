namespace Overprint.Platform.Services;

/// <summary>A browser shown inside the app.</summary>
public interface IInAppBrowser
{
    /// <summary>
    /// Raised on the main thread, at the world's service step, once each time the browser stops showing pages: the
    /// user closed it or <see cref="Close"/> was called. A page opened over another does not close the browser.
    /// </summary>
    event Action? Closed;

    /// <summary>Whether a page is showing.</summary>
    bool IsOpen { get; }

    /// <summary>Shows the page at <paramref name="url"/>.</summary>
    void Open(string url, BrowserOptions options);

    /// <summary>Shows a local file (HTML inside the app's data).</summary>
    void OpenFile(string path, BrowserOptions options);

    /// <summary>Closes the browser.</summary>
    void Close();

    /// <summary>Forgets cached pages.</summary>
    void ClearCache();
}
