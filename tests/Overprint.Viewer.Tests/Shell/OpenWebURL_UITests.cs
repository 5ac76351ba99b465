/*
 * Exercises OpenWebURL_UI, which sends web addresses either to an in-app browser or to the
 * system's own handler. Recording fakes stand in for both services, so a test calls one button
 * method and then compares the recorded calls, the logged page events and the log lines. Most
 * calls are checked straight away without a step, because their effects are expected at once.
 */
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class OpenWebURL_UITests
{
    private readonly TestWorld t = new();
    private readonly RecordingBrowser browser = new();
    private readonly RecordingShell shell = new();
    private readonly OpenWebURL_UI web;

    public OpenWebURL_UITests()
    {
        // Both recorders are registered before the component is created, so they are in place
        // whenever it looks them up.
        t.World.Services.Set<IInAppBrowser>(browser);
        t.World.Services.Set<ISystemShell>(shell);
        web = t.CreateObject("WebButtons").AddComponent<OpenWebURL_UI>();
        t.Step();
    }

    private string[] PageEvents() =>
        t.Events.Where(e => e.Name == "UI_BUTTON_PRESSED").Select(e => e.Parameters["UIButtonWebPage"]).ToArray();

    [Fact]
    public void Online_page_opens_in_app_with_the_display_options_and_logs_the_address()
    {
        web.LoadOnlineWebpage("https://example.org/about");

        Assert.Equal(["Open https://example.org/about"], browser.Calls);
        // The expected options are a new object, so this holds only if BrowserOptions compares by
        // value; changing one of the five settings in the component fails here.
        Assert.Equal(
            new BrowserOptions(BackButtonText: "Close", BackButtonFontSize: "20", HistoryButtonsFontSize: "32", HistoryButtonsSpacing: "12", PinchAndZoom: true),
            browser.LastOptions);
        Assert.Equal(["https://example.org/about"], PageEvents());
        Assert.Contains("Opening Online Page", t.LogTexts);
    }

    [Fact]
    public void Nothing_opens_while_the_browser_is_open_or_without_an_address()
    {
        // The null addresses are tried while the browser is still closed, so null alone must stop
        // them. Only then is IsOpen set and real addresses used, which tests the second condition
        // on its own.
        web.LoadOnlineWebpage(null!);
        web.LoadLocalWebpage(null!);
        browser.IsOpen = true;
        web.LoadOnlineWebpage("https://example.org/");
        web.LoadLocalWebpage("/tmp/page.html");

        Assert.Empty(browser.Calls);
        Assert.Empty(PageEvents());
        Assert.DoesNotContain("Opening Online Page", t.LogTexts);
        Assert.DoesNotContain("Opening Local Page", t.LogTexts);
    }

    [Fact]
    public void Empty_address_is_still_handed_to_the_browser()
    {
        // Only null counts as no address. An empty one passes through, leaving the recorder's
        // "Open " with nothing after the space and an event whose page is empty.
        web.LoadOnlineWebpage("");

        Assert.Equal(["Open "], browser.Calls);
        Assert.Equal([""], PageEvents());
    }

    [Fact]
    public void Local_page_opens_the_file_without_an_event()
    {
        web.LoadLocalWebpage("/data/help/index.html");

        Assert.Equal(["OpenFile /data/help/index.html"], browser.Calls);
        Assert.Equal("Close", browser.LastOptions!.BackButtonText);
        Assert.Empty(PageEvents());
        Assert.Contains("Opening Local Page", t.LogTexts);
    }

    [Fact]
    public void External_pages_go_to_the_system_handler_every_time()
    {
        // The same address is sent twice to show that repeats are not swallowed, and the file
        // address lands in the recorder's refused list. The event is logged whatever the outcome,
        // hence 2 opened + 1 refused = 3 events.
        web.OpenExternalPage("https://example.org/a");
        web.OpenExternalPage("https://example.org/a");
        web.OpenExternalPage("file:///etc/passwd");

        Assert.Equal(["https://example.org/a", "https://example.org/a"], shell.Opened);
        Assert.Equal(["file:///etc/passwd"], shell.Refused);
        Assert.Equal(3, PageEvents().Length);
        Assert.Equal(3, t.LogTexts.Count(l => l == "Opening External Page"));
        Assert.Contains("The system refused to open the page: file:///etc/passwd", t.LogTexts);
        Assert.Empty(browser.Calls);
    }

    [Fact]
    public void Clearing_the_cache_reaches_the_browser()
    {
        web.ClearCacheResources();

        Assert.Equal(["ClearCache"], browser.Calls);
        Assert.Contains("WebViewClosed: Clearing resources", t.LogTexts);
    }

    [Fact]
    public void Without_services_presses_only_log()
    {
        // These locals hide the fields of the same names: the constructor has already registered
        // both services in the shared world, so a fresh one is needed to have none.
        var t = new TestWorld();
        var web = t.CreateObject("WebButtons").AddComponent<OpenWebURL_UI>();
        t.Step();

        web.LoadOnlineWebpage("https://example.org/");
        web.OpenExternalPage("https://example.org/");

        Assert.Contains("No in-app browser is available.", t.LogTexts);
        Assert.Contains("No system handler for web pages is available.", t.LogTexts);
        // The opening line must not appear when there is no browser to open the page with.
        Assert.DoesNotContain("Opening Online Page", t.LogTexts);
    }
}
