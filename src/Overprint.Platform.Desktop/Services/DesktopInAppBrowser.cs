using Overprint.Platform.Diagnostics;
using Overprint.Platform.Services;

namespace Overprint.Platform.Desktop.Services;

/// <summary>
/// The in-app browser on the desktop: a browser window of its own. Where Chromium (or Chrome) is installed it
/// opens the page in app mode (a bare window) with a profile of its own, so <see cref="ClearCache"/> clears only
/// that window's data; elsewhere the page goes to the system's handler (xdg-open), whose window is not ours to
/// watch or close. <see cref="IsOpen"/> tells whether the window's process still runs. Only http, https and
/// (for <see cref="OpenFile"/>) existing local files are opened.
/// </summary>
/// <remarks>
/// <see cref="Closed"/> comes from polling the window's process each frame, so it is raised on the main thread. It is
/// raised for app-mode windows only: a page handed to the system's handler lives in a window we cannot see close.
/// App mode has no toolbar or address bar and takes the page's title, so the display options change nothing here.
/// </remarks>
public sealed class DesktopInAppBrowser : IInAppBrowser, IPolledService, IDisposable
{
    /// <summary>Browsers tried in this order.</summary>
    public static readonly IReadOnlyList<string> Browsers = ["chromium", "chromium-browser", "google-chrome"];

    private readonly IProcessLauncher launcher;
    private readonly Log? log;
    private readonly UnopenedPages? unopened;
    private ILaunchedProcess? window;
    private string? handedOver;
    private bool windowIsAppMode;
    private bool closeDue;

    /// <param name="launcher">Starts the browser process.</param>
    /// <param name="profileFolder">The browser window's own profile (cache, cookies); made on first use.</param>
    /// <param name="log">Receives a line for each page that cannot be shown and why; null writes none.</param>
    /// <param name="unopened">Where a page that no browser could show is reported.</param>
    public DesktopInAppBrowser(IProcessLauncher launcher, string profileFolder, Log? log = null, UnopenedPages? unopened = null)
    {
        this.unopened = unopened;
        this.launcher = launcher ?? throw new ArgumentNullException(nameof(launcher));
        ArgumentException.ThrowIfNullOrEmpty(profileFolder);
        ProfileFolder = Path.GetFullPath(profileFolder);
        this.log = log;
    }

    public string ProfileFolder { get; }

    public event Action? Closed;

    /// <summary>$XDG_CACHE_HOME/overprint/browser (else ~/.cache/overprint/browser).</summary>
    public static string DefaultProfileFolder(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var cache = getVariable("XDG_CACHE_HOME") is { Length: > 0 } c && Path.IsPathRooted(c)
            ? c
            : Path.Combine(getVariable("HOME") is { Length: > 0 } h && Path.IsPathRooted(h) ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cache, "overprint", "browser");
    }

    public bool IsOpen => window is { HasExited: false };

    public void Open(string url, BrowserOptions options)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log?.Warning($"browser: not opening \"{url}\": only http and https addresses are opened");
            return;
        }

        Show(uri);
    }

    public void OpenFile(string path, BrowserOptions options)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log?.Warning($"browser: not opening \"{path}\": {e.Message}");
            return;
        }

        if (!File.Exists(full))
        {
            log?.Warning($"browser: not opening \"{path}\": there is no such file");
            return;
        }

        Show(new Uri(full));
    }

    public void Close()
    {
        closeDue |= window is not null && windowIsAppMode;
        Release();
    }

    public void Poll()
    {
        if (handedOver is { } address && window is { HasExited: true, ExitCode: { } code and not 0 })
        {
            Fail(address, $"no program took it (xdg-open exited with {code})");
        }

        if (window is { HasExited: true })
        {
            Close();
        }

        if (closeDue)
        {
            closeDue = false;
            Closed?.Invoke();
        }
    }

    /// <summary>Closes the window and empties its profile.</summary>
    public void ClearCache()
    {
        Close();
        try
        {
            if (Directory.Exists(ProfileFolder))
            {
                Directory.Delete(ProfileFolder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"browser: the cache in {ProfileFolder} could not be cleared ({e.Message})");
        }
    }

    public void Dispose() => Release();

    private void Show(Uri uri)
    {
        // One window: a second browser on the same profile would only hand the page to the first and exit. The
        // replaced window's end is no close of the browser, which goes on showing the new page.
        closeDue |= window is { HasExited: true } && windowIsAppMode;
        Release();
        var browser = Browsers.Select(launcher.Find).FirstOrDefault(p => p is not null);
        if (browser is not null)
        {
            Directory.CreateDirectory(ProfileFolder);
            window = launcher.Start(browser, [$"--app={uri.AbsoluteUri}", $"--user-data-dir={ProfileFolder}", "--no-first-run", "--no-default-browser-check"]);
            windowIsAppMode = window is not null;

            // A close not yet announced would clear the profile under the new window; this window's close stands for it.
            closeDue &= !windowIsAppMode;
        }
        else if (launcher.Find("xdg-open") is { } opener)
        {
            window = launcher.Start(opener, [uri.AbsoluteUri]);
            handedOver = window is null ? null : uri.AbsoluteUri;
        }
        else
        {
            Fail(uri.AbsoluteUri, "neither Chromium nor xdg-open is installed");
            return;
        }

        if (window is null)
        {
            Fail(uri.AbsoluteUri, "the browser could not be started");
        }
    }

    private void Fail(string address, string reason)
    {
        handedOver = null;
        log?.Warning($"browser: {address} cannot be shown: {reason}");
        unopened?.Report(address, reason);
    }

    private void Release()
    {
        window?.Kill();
        window?.Dispose();
        window = null;
        windowIsAppMode = false;
        handedOver = null;
    }
}
