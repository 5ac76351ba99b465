/*
 * Drives the viewer in its real window through scripts of taps, waits and expectations, then
 * judges each run by what it leaves in the session: screenshots, log lines and the preferences
 * file. Play runs a script and fails the test with the session's output unless the exit code is
 * zero, so the pixel checks are reached only after a run that ended well. Shot and the Screenshot
 * constructors both resolve names through session.File, so a name must match in script and check.
 * xUnit builds a new instance, and so a new session, for each test case, while the DemoSite
 * fixture is shared between them and is therefore copied before a test changes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Overprint.App.Tests.Fixtures;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>
/// The app around the scanning: the first-launch introduction, the menu's pages and settings across a restart,
/// and on the scanning screen the help panel, the version warning and the network notice, in the real window.
/// </summary>
public sealed class ShellWindowTests : IClassFixture<DemoSite>, IDisposable
{
    /// <summary>
    /// Colours looked for in the screenshots. The dark ones lie close together: Card and SwitchOff
    /// differ by only 10, 20 and 29 in their channels, so checks for them pass a small last
    /// argument (10 or 12), while the bright colours get 25 or 30.
    /// </summary>
    private static readonly Color Teal = new(31, 165, 138, 255);
    private static readonly Color Card = new(28, 44, 63, 255);
    private static readonly Color ScanCard = new(20, 34, 47, 255);
    private static readonly Color Amber = new(232, 163, 61, 255);
    private static readonly Color NoticeRed = new(224, 90, 79, 255);
    private static readonly Color SwitchOff = new(38, 64, 92, 255);

    private readonly DemoSite site;
    /// <summary>
    /// One session serves both Play calls of the restart test, which is how the second run finds
    /// the preferences the first one saved.
    /// </summary>
    private readonly ViewerSession session = new(firstLaunch: true);

    public ShellWindowTests(DemoSite site) => this.site = site;

    [Fact]
    public void The_introduction_comes_first_the_pages_turn_and_the_settings_outlive_a_restart()
    {
        // Each screenshot waits three frames after the step before it, so that the picture shows
        // the result of that step. The drag goes upwards, from 62% to 30% of the window's height,
        // and so scrolls the list down.
        Play(
            "expect active IntroCanvas within 2s",
            "wait 3f",
            Shot("intro.png"),
            "drag 50% 62% to 50% 30% 12 frames",
            "wait 3f",
            Shot("intro-scrolled.png"),
            "tap StartButton",
            "expect inactive IntroCanvas within 1s",
            // The introduction told the safety note: the menu does not ask for it too.
            "expect inactive ARSafetyWarning within 1s",
            "wait 3f",
            Shot("menu.png"),
            "tap NextButton",
            "expect event UI_BUTTON_PRESSED \"UIButton=Page2 (SceneObject)\" within 1s",
            "wait 3f",
            Shot("page2.png"),
            "tap SettingsButton",
            "expect active SettingsPanel within 1s",
            "wait 3f",
            Shot("settings-on.png"),
            "tap PushToggle",
            "expect log \"Notification subscription false\" within 1s",
            "tap IntroToggle",
            "wait 3f",
            Shot("settings-off.png"),
            "tap DoneButton",
            "expect inactive SettingsPanel within 1s");

        Assert.Equal("StartOfSession is True", Assert.Single(LogLines("StartOfSession")));
        using (var intro = new Screenshot(session.File("intro.png")))
        using (var scrolled = new Screenshot(session.File("intro-scrolled.png")))
        {
            Assert.True(intro.Share(Card, 200, 50, 1080, 70, 10) > 0.9, "no introduction card");
            Assert.True(intro.Share(Teal, 850, 665, 1040, 720, 25) > 0.8, "no start button");
            // Dragged up, the list moved under its clipped window and the bar's handle went down; the card's edges did not.
            Assert.True(intro.ShareDiffering(scrolled, 230, 170, 1020, 640) > 0.05, "the list did not scroll");
            Assert.True(intro.ShareDiffering(scrolled, 0, 0, 1280, 150) < 0.01, "the heading moved");
            // The strip is the last 40 rows of the list's area (170 to 640), so teal here means
            // the handle has travelled to the bottom, not merely moved.
            Assert.True(scrolled.Share(Teal, 1038, 600, 1048, 640, 25) > 0.8, "the scroll bar's handle stayed at the top");
        }

        using (var menu = new Screenshot(session.File("menu.png")))
        using (var page2 = new Screenshot(session.File("page2.png")))
        {
            // The pages card changed its page, the rest of the menu did not.
            Assert.True(menu.ShareDiffering(page2, 700, 150, 1200, 450) > 0.02, "the page did not turn");
            Assert.True(menu.ShareDiffering(page2, 0, 100, 640, 600) < 0.01, "more than the page changed");
        }

        using (var on = new Screenshot(session.File("settings-on.png")))
        using (var off = new Screenshot(session.File("settings-off.png")))
        {
            // On is read from the left part of each switch, 822 to 855. Off is read across its
            // whole width, 822 to 902, so teal left anywhere on it counts against it.
            Assert.True(on.Share(Teal, 822, 312, 855, 342, 25) > 0.8, "push switch not shown on");
            Assert.True(on.Share(Teal, 822, 432, 855, 462, 25) > 0.8, "introduction switch not shown on");
            Assert.True(off.Share(Teal, 822, 312, 902, 342, 25) < 0.05, "push switch still on");
            Assert.True(off.Share(Teal, 822, 432, 902, 462, 25) < 0.05, "introduction switch still on");
        }

        // Read before the second run starts, so the zeros are what the first run saved when the
        // two switches were tapped off.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(session.PreferencesFile)))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            Assert.Equal((0, 0), (ints.GetProperty("Settings_Notifications").GetInt32(), ints.GetProperty("ShowIntroPref").GetInt32()));
        }

        // The next run: no introduction, and the settings panel shows what was saved.
        Play(
            "expect active AcknowledgeButton within 2s",
            "wait 5f",
            "expect inactive IntroCanvas within 1s",
            "tap AcknowledgeButton",
            "tap SettingsButton",
            "expect active SettingsPanel within 1s",
            "wait 3f",
            Shot("settings-restarted.png"));
        // Assert.Single fails on no line as well as on two, so the log must hold exactly one such
        // line after the second run too.
        Assert.Single(LogLines("StartOfSession"));
        using var restarted = new Screenshot(session.File("settings-restarted.png"));
        // Looks for the off colour itself rather than for missing teal, so a panel that never
        // opened cannot pass as switched off.
        Assert.True(restarted.Share(SwitchOff, 860, 312, 895, 342, 12) > 0.8, "push switch not off after the restart");
        Assert.True(restarted.Share(SwitchOff, 860, 432, 895, 462, 12) > 0.8, "introduction switch not off after the restart");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_scanning_screen_the_help_opens_and_goes_and_a_newer_build_on_the_server_is_announced(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        // The copy must be complete before the server starts on it. Build 7 is what makes the
        // version check report a mismatch and show the warning.
        string tree = CopyOfTheSite(newestBuild: 7);
        using var server = new HoldingContentServer(tree);
        // The first array goes to the viewer as arguments, the strings after it are the script.
        // The single tap opens the help panel; the later double tap dismisses the panel and its
        // button together.
        Play(["--content-server", server.BaseUrl, "--scene", "ARScanningScene"],
            "phone print SolarSystemPoster",
            "expect active VersionWarning within 5s",
            "expect log \"Helper Asset Configured\" within 10s",
            "wait 0.5s",
            Shot("help-button.png"),
            "tap HelpButton",
            "expect active HelperPanel within 2s",
            "wait 3f",
            Shot("help-open.png"),
            "tap VersionWarningClose",
            "expect inactive VersionWarning within 1s",
            "doubletap HelpButton",
            "expect event UI_BUTTON_PRESSED UIButton=HelperDismissed within 2s",
            "expect inactive HelpButton within 1s",
            "expect inactive HelperPanel within 1s",
            "wait 3f",
            Shot("help-gone.png"));

        // Whole strings can be compared because LogLines cuts off whatever stands before the
        // searched text.
        Assert.Contains("Version Checker: Versions did NOT match. Warning was displayed to user.", LogLines("Version Checker"));
        Assert.Contains("User connection passed test", LogLines("User connection"));
        using var button = new Screenshot(session.File("help-button.png"));
        using var open = new Screenshot(session.File("help-open.png"));
        using var gone = new Screenshot(session.File("help-gone.png"));
        Assert.True(button.Share(Amber, 15, 468, 21, 590, 25) > 0.9, "no version warning");
        Assert.True(button.Share(Teal, 1210, 100, 1260, 155, 30) > 0.5, "no help button");
        Assert.True(open.Share(Teal, 807, 180, 813, 460, 25) > 0.9, "no help panel");
        // Text is recognised by light pixels, above 150 in all three channels. Letters cover
        // little of their box, so a share of 2% is enough.
        Assert.True(open.Share(c => c.R > 150 && c.G > 150 && c.B > 150, 830, 236, 1230, 300) > 0.02, "the help panel has no text");
        // The same rectangles as in the first screenshot, with the bounds turned round: what had
        // to be there must now be gone.
        Assert.True(gone.Share(Teal, 1210, 100, 1260, 155, 30) < 0.05, "the help button stayed");
        Assert.True(gone.Share(Amber, 15, 468, 21, 590, 25) < 0.05, "the version warning stayed");
    }

    // One trouble, one card: the start's card names the address, so the network check's own notice is left out.
    [Fact]
    public void A_content_server_that_cannot_be_reached_brings_one_card()
    {
        Play(["--content-server", ClosedPort(), "--scene", "ARScanningScene"],
            "expect active ContentServerPrompt within 5s",
            "expect log \"Network notice left out: the content server card says so already\" within 20s",
            "expect inactive NetworkNotice within 1s",
            "wait 3f",
            Shot("notice.png"),
            "tap ContentServerButton",
            "expect inactive ContentServerPrompt within 1s");

        // Both checks still ran and failed; only their second card is held back.
        Assert.Contains("User connection failed test", LogLines("User connection"));
        Assert.Contains("Version Checker: Something went wrong when checking versions.", LogLines("Version Checker"));
        using var notice = new Screenshot(session.File("notice.png"));
        Assert.True(notice.Share(NoticeRed, 282, 280, 286, 400, 25) > 0.9, "no content server card");
        // This is the rectangle where the other test finds the amber edge of the version warning,
        // searched here for the red of a notice.
        Assert.True(notice.Share(NoticeRed, 15, 468, 21, 590, 25) < 0.05, "a second card says the same");
    }

    public void Dispose() => session.Dispose();

    /// <summary>
    /// An empty collection expression does not convert to a string, so this call binds to the
    /// overload below and does not recurse.
    /// </summary>
    private void Play(params string[] script) => Play([], script);

    private void Play(string[] arguments, params string[] script)
    {
        var (code, output) = session.Play(script, null, arguments);
        // The output is the assertion's message, so a failed script step can be read straight from
        // the test result.
        Assert.True(code == 0, output);
    }

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    /// <summary>
    /// Lines holding the text, each cut to start at its first occurrence: "12 StartOfSession is
    /// True" searched for "StartOfSession" gives "StartOfSession is True". The match is
    /// case-sensitive, no match gives an empty list, and a missing log file throws.
    /// </summary>
    private IReadOnlyList<string> LogLines(string containing) =>
        [.. File.ReadLines(session.LogFile).Where(l => l.Contains(containing, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(containing, StringComparison.Ordinal))..])];

    /// <summary>
    /// Copies the shared site into this session's folder and changes only the announced build
    /// there, so other tests keep seeing the fixture's version. File.Copy refuses to overwrite, so
    /// this can be called once per session.
    /// </summary>
    private string CopyOfTheSite(int newestBuild)
    {
        string tree = session.File("site");
        foreach (string file in Directory.EnumerateFiles(site.Root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(tree, Path.GetRelativePath(site.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Replaces the copied file; for 7 it holds "7" and a newline. WriteAllText creates no
        // folders, so the site must already have ActiveVersions.
        File.WriteAllText(Path.Combine(tree, "Assets", "Overprint", "ActiveVersions", "Android"), $"{newestBuild}\n");
        return tree;
    }

    /// <summary>
    /// Gives an address on which nothing listens: port 0 lets the system pick a free port, which is
    /// read while the listener still holds it and released by Stop.
    /// </summary>
    private static string ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
