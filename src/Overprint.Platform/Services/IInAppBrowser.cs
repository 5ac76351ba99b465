namespace Overprint.Platform.Services;

/// <summary>A browser shown inside the app.</summary>
public interface IInAppBrowser
{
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
