/*
 * Drives DesktopInAppBrowser with a fake launcher, so no real program starts and each test decides
 * when a process exits. The launcher's Installed set chooses the route: a Chromium window whose
 * process the browser follows, or xdg-open, which merely takes the page over. Tests then look at
 * what was started, killed, logged or reported. Since an exit is announced by Poll and not when it
 * happens, the order of setting HasExited and calling Poll is part of what is tested.
 */
using Overprint.Platform.Desktop.Services;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Services;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Services;

public sealed class DesktopInAppBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the unique name gives every test its own
    /// folder, which Dispose removes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "overprint-browser-" + Guid.NewGuid().ToString("N"));
    private readonly FakeLauncher launcher = new();
    private readonly Log log = new();
    private readonly MemoryLogSink lines = new();

    public DesktopInAppBrowserTests() => log.AddSink(lines);

    /// <summary>
    /// One level below the test's folder, so that a neighbour can be placed beside it to show that
    /// clearing the cache leaves it alone.
    /// </summary>
    private string Profile => Path.Combine(folder, "browser");

    [Fact]
    public void WithChromium_OpensAnAppWindowOnItsOwnProfile_AndIsOpenFollowsItsProcess()
    {
        // All three are installed, so the start below also shows that chromium-browser is
        // preferred to the other two.
        launcher.Installed.UnionWith(["chromium-browser", "google-chrome", "xdg-open"]);
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        browser.Open("https://example.org/a page?q=1", new BrowserOptions());

        var (program, args, process) = Assert.Single(launcher.Started);
        Assert.Equal("/usr/bin/chromium-browser", program);
        // The space in the address is escaped as %20. Chromium with a profile already in use hands
        // the page to the running process and exits, so a profile of its own is needed for IsOpen
        // to follow this process.
        Assert.Equal(["--app=https://example.org/a%20page?q=1", $"--user-data-dir={Profile}", "--no-first-run", "--no-default-browser-check"], args);
        Assert.True(browser.IsOpen);
        process.HasExited = true;
        Assert.False(browser.IsOpen);

        // A second page replaces the first window rather than handing off to it.
        browser.Open("http://example.org/", new BrowserOptions());
        // Started keeps every launch in order: index 1 is the page opened just before and index 2
        // is this one, so opening this page must kill index 1.
        browser.Open("http://example.org/b", new BrowserOptions());
        Assert.True(launcher.Started[1].Process.Killed);
        browser.Close();
        Assert.True(launcher.Started[2].Process.Killed);
        Assert.False(browser.IsOpen);
    }

    [Fact]
    public void WithoutChromium_TheSystemHandlerGetsThePage_AndLocalFilesGoAsFileAddresses()
    {
        launcher.Installed.Add("xdg-open");
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        Directory.CreateDirectory(folder);
        var page = Path.Combine(folder, "help page.html");
        // The file has to exist, because OpenFile refuses a missing one.
        File.WriteAllText(page, "<p>help</p>");

        browser.Open("https://example.org/", new BrowserOptions());
        browser.OpenFile(page, new BrowserOptions());
        // The inner Assert.Single also checks that the handler gets the address as its one
        // argument. The space in the file name makes an unescaped path fail.
        Assert.Equal(["https://example.org/", new Uri(page).AbsoluteUri], launcher.Started.Select(s => Assert.Single(s.Arguments)));
        Assert.All(launcher.Started, s => Assert.Equal("/usr/bin/xdg-open", s.Program));
    }

    /// <summary>
    /// Other schemes, a command-line switch, an address without a scheme and an empty one: each
    /// must be refused before any program is started.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--user-data-dir=/tmp/x")]
    [InlineData("example.org")]
    [InlineData("")]
    public void OnlyHttpAndHttpsAddresses_AreOpened(string url)
    {
        launcher.Installed.UnionWith(["chromium", "xdg-open"]);
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        browser.Open(url, new BrowserOptions());
        // The folder was never created, so this file is missing and adds the second refusal
        // checked in the log.
        browser.OpenFile(Path.Combine(folder, "missing.html"), new BrowserOptions());
        Assert.Empty(launcher.Started);
        Assert.False(browser.IsOpen);
        Assert.Contains(lines.Lines, l => l.Text.Contains("only http and https", StringComparison.Ordinal));
        Assert.Contains(lines.Lines, l => l.Text.Contains("no such file", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearCache_ClosesTheWindowAndEmptiesOnlyItsProfile()
    {
        launcher.Installed.Add("chromium");
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        browser.Open("https://example.org/", new BrowserOptions());
        // Nothing here creates the profile folder, so this write also relies on it existing once a
        // page was opened.
        File.WriteAllText(Path.Combine(Profile, "Cookies"), "x");
        var neighbour = Path.Combine(folder, "site");
        Directory.CreateDirectory(neighbour);

        browser.ClearCache();
        Assert.True(launcher.Started[0].Process.Killed);
        Assert.False(Directory.Exists(Profile));
        Assert.True(Directory.Exists(neighbour));
        // The profile is already gone, and clearing again must not throw.
        browser.ClearCache();
    }

    [Fact]
    public void ItsWindowEnding_IsAnnouncedOnceAtThePoll_ButAPageReplacingAnotherIsNoClose()
    {
        launcher.Installed.Add("chromium");
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        var closes = 0;
        browser.Closed += () => closes++;

        // Opening the second page ends the first one's process, yet the session goes on, so
        // neither poll may count a close.
        browser.Open("https://example.org/a", new BrowserOptions());
        browser.Poll();
        browser.Open("https://example.org/b", new BrowserOptions());
        browser.Poll();
        Assert.Equal(0, closes);

        // The user closes the window: the process ends on its own, and the next poll tells.
        launcher.Started[1].Process.HasExited = true;
        // The exit alone raises nothing; the first poll after it does, and the second must not
        // repeat it.
        Assert.Equal(0, closes);
        browser.Poll();
        browser.Poll();
        Assert.Equal(1, closes);

        // Closing twice and then polling adds one close in all, taking the count from 1 to 2.
        browser.Open("https://example.org/c", new BrowserOptions());
        browser.Close();
        browser.Close();
        browser.Poll();
        Assert.Equal(2, closes);

        // Closed and reopened before the poll: one session, so the old close would only clear the new window's profile.
        browser.Open("https://example.org/d", new BrowserOptions());
        launcher.Started[3].Process.HasExited = true;
        browser.Open("https://example.org/e", new BrowserOptions());
        browser.Poll();
        Assert.Equal(2, closes);
        Assert.True(browser.IsOpen);
        // The last window is still open here, and disposing of the browser must not be announced
        // as a close, even at a later poll.
        browser.Dispose();
        browser.Poll();
        Assert.Equal(2, closes);
    }

    /// <summary>
    /// The handler's process may end as soon as it has passed the page on, so its exit says nothing
    /// about the page. Neither that exit nor a call to Close may raise Closed.
    /// </summary>
    [Fact]
    public void APageHandedToTheSystemHandler_IsNeverAnnouncedAsClosed()
    {
        launcher.Installed.Add("xdg-open");
        var browser = new DesktopInAppBrowser(launcher, Profile, log);
        var closes = 0;
        browser.Closed += () => closes++;

        browser.Open("https://example.org/", new BrowserOptions());
        launcher.Started[0].Process.HasExited = true;
        browser.Poll();
        browser.Open("https://example.org/", new BrowserOptions());
        browser.Close();
        browser.Poll();
        Assert.Equal(0, closes);
    }

    [Theory]
    // installed, exit code of the handler -> reason reported, or null for none
    [InlineData("xdg-open", 3, "no program took it (xdg-open exited with 3)")]
    [InlineData("xdg-open", 0, null)]
    [InlineData("", null, "neither Chromium nor xdg-open is installed")]
    public void A_page_that_no_browser_takes_is_reported_with_its_address(string installed, int? exitCode, string? reason)
    {
        if (installed.Length > 0)
        {
            launcher.Installed.Add(installed);
        }

        var unopened = new UnopenedPages();
        var browser = new DesktopInAppBrowser(launcher, Profile, log, unopened);
        browser.Open("https://example.org/guide", new BrowserOptions());
        // With nothing installed there is no process to wait for, and the page must already be
        // reported when Open returns.
        if (launcher.Started.Count > 0)
        {
            browser.Poll();
            // While the handler is still running, its outcome is unknown and nothing may be
            // reported.
            Assert.Equal(0, unopened.Count);
            launcher.Started[0].Process.HasExited = true;
            // Set before the poll, which judges by it: 3 is reported as a failure and 0 is not.
            // The second poll must not report the page again.
            launcher.Started[0].Process.ExitCode = exitCode;
            browser.Poll();
            browser.Poll();
        }

        Assert.Equal(reason is null ? 0 : 1, unopened.Count);
        if (reason is not null)
        {
            Assert.Equal("https://example.org/guide", unopened.Address);
            Assert.Equal(reason, unopened.Reason);
        }
    }

    [Fact]
    public void TheDefaultProfile_IsUnderTheXdgCacheFolder()
    {
        Assert.Equal("/c/overprint/browser", DesktopInAppBrowser.DefaultProfileFolder(v => v == "XDG_CACHE_HOME" ? "/c" : null));
        // A relative XDG_CACHE_HOME is ignored, as the XDG rules ask, and the folder falls back to
        // .cache under HOME.
        Assert.Equal("/h/.cache/overprint/browser", DesktopInAppBrowser.DefaultProfileFolder(v => v switch { "XDG_CACHE_HOME" => "relative", "HOME" => "/h", _ => null }));
    }

    public void Dispose()
    {
        // Many tests never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
