using System.Diagnostics.CodeAnalysis;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;

namespace Overprint.Viewer.Shell;

/// <summary>
/// Opens web pages from menu buttons: in the in-app browser (an address or a local file) or outside the app.
/// In-app opens are refused while the browser is already showing a page, so a second press does not stack windows.
/// </summary>
public sealed class OpenWebURL_UI : Component
{
    private bool isBrowserCurrentlyOpen;
    private BrowserOptions setDisplayOptions = new();

    /// <inheritdoc />
    protected override void OnCreated()
    {
        // Set at creation rather than at the first frame, so a press in the very first frame already has them.
        setDisplayOptions = new BrowserOptions
        {
            BackButtonText = "Close",
            BackButtonFontSize = "20",
            HistoryButtonsFontSize = "32",
            HistoryButtonsSpacing = "12",
            PinchAndZoom = true,
        };
    }

    /// <summary>Opens <paramref name="pageURL"/> in the in-app browser unless it is already open.</summary>
    public void LoadOnlineWebpage(string pageURL)
    {
        if (!CanOpenInApp(pageURL, out var browser))
        {
            return;
        }

        World.Log.Info("Opening Online Page");
        browser.Open(pageURL, setDisplayOptions);
        World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["UIButtonWebPage"] = pageURL });
    }

    /// <summary>
    /// Opens the local file <paramref name="pageURL"/> in the in-app browser unless it is already open. A plain name
    /// ("about.html") is one of the pages the app ships; a name it does not ship is refused on screen and in the log.
    /// </summary>
    public void LoadLocalWebpage(string pageURL)
    {
        if (!CanOpenInApp(pageURL, out var browser))
        {
            return;
        }

        var path = Path.IsPathRooted(pageURL) ? pageURL : AppPages.Extract(World.Paths.Pages, pageURL);
        if (path is null)
        {
            World.Log.Warning($"Not opening the page \"{pageURL}\": it is not one of the app's pages.");
            World.Services.Get<UnopenedPages>()?.Report(pageURL, "it is not one of the pages this app comes with", "This page is not part of the app");
            return;
        }

        World.Log.Info("Opening Local Page");
        browser.OpenFile(path, setDisplayOptions);
    }

    /// <summary>Hands <paramref name="pageUrl"/> to the system's own handler, outside the app.</summary>
    public void OpenExternalPage(string pageUrl)
    {
        var address = pageUrl ?? string.Empty;
        World.Analytics.LogEvent("UI_BUTTON_PRESSED", new Dictionary<string, string> { ["UIButtonWebPage"] = address });
        var shell = World.Services.Get<ISystemShell>();
        if (shell is null)
        {
            World.Log.Warning("No system handler for web pages is available.");
        }
        else if (!shell.OpenUrl(address))
        {
            World.Log.Warning("The system refused to open the page: " + address);
        }

        World.Log.Info("Opening External Page");
    }

    /// <summary>Clears the in-app browser's cache; bound to the browser's close notification.</summary>
    public void ClearCacheResources()
    {
        Browser()?.ClearCache();
        World.Log.Info("WebViewClosed: Clearing resources");
    }

    private bool CanOpenInApp(string? pageURL, [NotNullWhen(true)] out IInAppBrowser? browser)
    {
        browser = Browser();
        isBrowserCurrentlyOpen = browser?.IsOpen ?? false;
        return pageURL is not null && !isBrowserCurrentlyOpen && browser is not null;
    }

    private IInAppBrowser? Browser()
    {
        var browser = World.Services.Get<IInAppBrowser>();
        if (browser is null)
        {
            World.Log.Warning("No in-app browser is available.");
        }

        return browser;
    }
}
