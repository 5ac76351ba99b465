/*
 * Polls a tap component once per frame and turns each gesture into a call to Open with a page, a
 * local flag and an external flag. Open then takes one of two paths: the in-app browser, after
 * checking the page against the content's own pages or the web schemes, or the system shell. The
 * external path shares openingExternally with the TimedDelay routine, which clears it when the
 * wait ends. OnStart has to run first, because it supplies the tap component and the browser
 * options.
 */
using Overprint.Platform.Routines;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Web;
using Overprint.Viewer.Input;

namespace Overprint.Viewer.Components;

/// <summary>
/// A single tap and a double tap each open their own page: an online address or a page the content carries,
/// in the in-app browser or outside the app. After one external open, further external opens are refused for
/// two seconds, so a flurry of taps cannot stack browser windows.
/// </summary>
public sealed class OpenWebPage : Component
{
    private const float ExternalDelaySeconds = 2f;

    public string singleTapURL_iOS = "";
    public string doubleTapURL_iOS = "";
    public string singleTapURL_Android = "";
    public string doubleTapURL_Android = "";
    public bool singleTapPageIsLocal;
    public bool doubleTapPageIsLocal;
    public bool openSingleExternally;
    public bool openDoubleExternally;
    public bool bePlatformSpecific;
    public bool iOS_SingleExternal;
    public bool iOS_DoubleExternal;
    public bool androidSingleExternal;
    public bool androidDoubleExternal;

    /// <summary>
    /// True from an external attempt until TimedDelay or deactivation clears it; only the external
    /// path of Open reads it.
    /// </summary>
    private bool openingExternally;
    private BrowserOptions setDisplayOptions = new();
    private TappableBehaviour? tappableScript;

    protected override void OnStart()
    {
        tappableScript = SceneObject.AddComponent<TappableBehaviour>();
        setDisplayOptions = new BrowserOptions
        {
            BackButtonText = "Close",
            BackButtonFontSize = "20",
            HistoryButtonsFontSize = "32",
            HistoryButtonsSpacing = "12",
            PinchAndZoom = true,
        };
    }

    protected override void OnUpdate() => TapListener();

    protected override void OnDeactivated()
    {
        // The delay's routine ends with the activation; a throttle left standing would refuse external opens for good.
        openingExternally = false;
    }

    private void TapListener()
    {
        if (tappableScript is null)
        {
            return;
        }

        // TakeTap yields one kind per call, so a frame leads to at most one open.
        switch (tappableScript.TakeTap())
        {
            case TappableBehaviour.TapKind.Single:
                OnTapped();
                break;
            case TappableBehaviour.TapKind.Double:
                OnDoubleTapped();
                break;
        }
    }

    /// <summary>
    /// The Android address and flag count only when bePlatformSpecific is set; otherwise the iOS
    /// address serves. With bePlatformSpecific and androidSingleExternal true and
    /// openSingleExternally false, singleTapURL_Android opens externally.
    /// </summary>
    private void OnTapped() => Open(
        bePlatformSpecific ? singleTapURL_Android : singleTapURL_iOS,
        singleTapPageIsLocal,
        openSingleExternally || (bePlatformSpecific && androidSingleExternal));

    private void OnDoubleTapped() => Open(
        bePlatformSpecific ? doubleTapURL_Android : doubleTapURL_iOS,
        doubleTapPageIsLocal,
        openDoubleExternally || (bePlatformSpecific && androidDoubleExternal));

    private void Open(string? page, bool local, bool external)
    {
        var suffix = bePlatformSpecific ? ": (PlatformSpecific)" : "";
        // A gesture with no page set ends here silently, before the throttle could start.
        if (string.IsNullOrEmpty(page))
        {
            return;
        }

        if (!external)
        {
            var browser = World.Services.Get<IInAppBrowser>();
            // The page is checked before the browser, so a bad page is reported as refused even
            // where no in-app browser exists.
            if (!(local ? LocalPages.Contains(World.Paths.Pages, page) : IsWebAddress(page)))
            {
                Refuse(page);
            }
            else if (browser is null)
            {
                World.Log.Warning("No in-app browser is available.");
            }
            else if (local)
            {
                World.Log.Info("Opening Local Page" + suffix);
                browser.OpenFile(page, setDisplayOptions);
            }
            else
            {
                World.Log.Info("Opening Online Page" + suffix);
                browser.Open(page, setDisplayOptions);
            }

            return;
        }

        // In-app opens have returned by now, so the throttle never holds them back.
        if (openingExternally)
        {
            World.Log.Info("External delay still in effect" + suffix);
            return;
        }

        var shell = World.Services.Get<ISystemShell>();
        if (shell is null)
        {
            World.Log.Warning("No system handler for web pages is available.");
        }
        else if (!shell.OpenUrl(page))
        {
            // The open has already failed here; IsAllowed only picks which reason is logged.
            World.Log.Info(XdgSystemShell.IsAllowed(page)
                ? $"OpenWebPage on {SceneObject.Name}: no program could open \"{page}\"."
                : $"OpenWebPage on {SceneObject.Name}: the system's handler takes only http(s) and mailto addresses; \"{page}\" not opened.");
        }

        // Reached whatever the shell answered, so a failed attempt also starts the two-second
        // wait.
        openingExternally = true;
        StartRoutine(TimedDelay());
    }

    private void Refuse(string page) =>
        World.Log.Info($"OpenWebPage on {SceneObject.Name}: \"{page}\" is neither an http(s) address nor a page inside this content; not opened.");

    /// <summary>
    /// A relative name such as "page.html" fails to parse as absolute, and a mailto address parses
    /// but has the wrong scheme; both give false.
    /// </summary>
    private static bool IsWebAddress(string page) =>
        Uri.TryCreate(page, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private IEnumerator<Wait> TimedDelay()
    {
        World.Log.Info("Begining external delay");
        yield return Wait.Seconds(ExternalDelaySeconds);
        // External opens are accepted again from here; the closing log line follows a frame later.
        openingExternally = false;
        yield return Wait.NextFrame;
        World.Log.Info("Delay returned");
    }
}
