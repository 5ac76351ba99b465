using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class OpenWebURL_UITests
{
    private readonly TestWorld _t = new();
    private readonly RecordingBrowser _browser = new();
    private readonly RecordingShell _shell = new();
    private readonly OpenWebURL_UI _web;

    public OpenWebURL_UITests()
    {
        _t.World.Services.Set<IInAppBrowser>(_browser);
        _t.World.Services.Set<ISystemShell>(_shell);
        _web = _t.CreateObject("WebButtons").AddComponent<OpenWebURL_UI>();
        _t.Step();
    }

    private string[] PageEvents() =>
        _t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButtonWebPage"]).ToArray();

    [Fact]
    public void Online_page_opens_in_app_with_the_display_options_and_logs_the_address()
    {
        _web.LoadOnlineWebpage("https://example.org/about");

        Assert.Equal(["Open https://example.org/about"], _browser.Calls);
        // The expected options are built whole and compared in one go, so a change to one display
        // setting in the component fails here.
        Assert.Equal(
            new BrowserOptions(BackButtonText: "Close", BackButtonFontSize: "20", HistoryButtonsFontSize: "32", HistoryButtonsSpacing: "12", PinchAndZoom: true),
            _browser.LastOptions);
        Assert.Equal(["https://example.org/about"], PageEvents());
        Assert.Contains("Opening Online Page", _t.LogTexts);
    }

    [Fact]
    public void Nothing_opens_while_the_browser_is_open_or_without_an_address()
    {
        // The null addresses go first, while the browser is still closed, so the missing address
        // alone must stop them. The next two calls have good addresses and are stopped by IsOpen
        // alone.
        _web.LoadOnlineWebpage(null!);
        _web.LoadLocalWebpage(null!);
        _browser.IsOpen = true;
        _web.LoadOnlineWebpage("https://example.org/");
        _web.LoadLocalWebpage("/tmp/page.html");

        Assert.Empty(_browser.Calls);
        Assert.Empty(PageEvents());
        Assert.DoesNotContain("Opening Online Page", _t.LogTexts);
        Assert.DoesNotContain("Opening Local Page", _t.LogTexts);
    }

    [Fact]
    public void Empty_address_is_still_handed_to_the_browser()
    {
        _web.LoadOnlineWebpage("");

        // The recorder writes "Open " followed by the address, so an empty address leaves just the
        // trailing space. Null is turned away, but empty is not.
        Assert.Equal(["Open "], _browser.Calls);
        Assert.Equal([""], PageEvents());
    }

    [Fact]
    public void Local_page_opens_the_file_without_an_event()
    {
        _web.LoadLocalWebpage("/data/help/index.html");

        Assert.Equal(["OpenFile /data/help/index.html"], _browser.Calls);
        Assert.Equal("Close", _browser.LastOptions!.BackButtonText);
        Assert.Empty(PageEvents());
        Assert.Contains("Opening Local Page", _t.LogTexts);
    }

    [Fact]
    public void External_pages_go_to_the_system_handler_every_time()
    {
        _web.OpenExternalPage("https://example.org/a");
        _web.OpenExternalPage("https://example.org/a");
        _web.OpenExternalPage("file:///etc/passwd");

        Assert.Equal(["https://example.org/a", "https://example.org/a"], _shell.Opened);
        Assert.Equal(["file:///etc/passwd"], _shell.Refused);
        // The event and the "Opening External Page" line come with each press, whether or not the
        // shell accepts: two opened plus one refused makes three.
        Assert.Equal(3, PageEvents().Length);
        Assert.Equal(3, _t.LogTexts.Count(l => l == "Opening External Page"));
        Assert.Contains("The system refused to open the page: file:///etc/passwd", _t.LogTexts);
        Assert.Empty(_browser.Calls);
    }

    [Fact]
    public void Clearing_the_cache_reaches_the_browser()
    {
        _web.ClearCacheResources();

        Assert.Equal(["ClearCache"], _browser.Calls);
        Assert.Contains("WebViewClosed: Clearing resources", _t.LogTexts);
    }

    [Fact]
    public void Without_services_presses_only_log()
    {
        // The constructor has already registered both services in _t, so a fresh world is needed
        // to see the component without them.
        var t = new TestWorld();
        var web = t.CreateObject("WebButtons").AddComponent<OpenWebURL_UI>();
        t.Step();

        web.LoadOnlineWebpage("https://example.org/");
        web.OpenExternalPage("https://example.org/");

        Assert.Contains("No in-app browser is available.", t.LogTexts);
        Assert.Contains("No system handler for web pages is available.", t.LogTexts);
        Assert.DoesNotContain("Opening Online Page", t.LogTexts);
    }
}
