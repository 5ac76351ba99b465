/*
 * Exercises PageNotice, the card shown when a web page could not be opened. Tests put an
 * UnopenedPages service in the world, wire the card's objects by hand, report a page and step; the
 * card then picks up the report, fills its texts, activates the prompt and tries to copy the
 * address to the clipboard.
 */
using Overprint.Platform.Services;
using Overprint.Platform.Testing;
using Overprint.Platform.UI;
using Overprint.Viewer.Shell;
using Xunit;

namespace Overprint.Viewer.Tests.Shell;

public sealed class PageNoticeTests
{
    /// <summary>
    /// With present false it acts as a system without a clipboard: SetText returns false and Text
    /// stays null, which should make the card ask the user to open the address by hand.
    /// </summary>
    private sealed class Clipboard(bool present) : IClipboard
    {
        public string? Text { get; private set; }

        public bool SetText(string text)
        {
            Text = present ? text : null;
            return present;
        }
    }

    /// <summary>
    /// The reason is reported as "no program took it" but shown with a capital letter and a full
    /// stop; whether the copy succeeded decides the sentence after it, and the address gets its own
    /// line.
    /// </summary>
    [Theory]
    [InlineData(true, "No program took it (xdg-open exited with 3). The address is on the clipboard:\nhttps://example.org/map")]
    [InlineData(false, "No program took it (xdg-open exited with 3). Open it by hand:\nhttps://example.org/map")]
    public void A_page_no_browser_opened_shows_the_card_with_its_address_and_puts_it_on_the_clipboard(bool hasClipboard, string shown)
    {
        var test = new TestWorld();
        var pages = new UnopenedPages();
        // Reported before the card exists, so it must not be shown: the prompt is still inactive
        // after the two steps below.
        pages.Report("https://example.org/old", "reported before the card was there");
        test.World.Services.Set(pages);
        var clipboard = new Clipboard(hasClipboard);
        test.World.Services.Set<IClipboard>(clipboard);
        var prompt = test.CreateObject("PagePrompt");
        prompt.SetActive(false);
        var body = test.CreateObject("Body", prompt).AddComponent<Text>();
        var notice = test.CreateObject("PageNotice").AddComponent<PageNotice>();
        notice.prompt = prompt;
        notice.body = body;
        test.Step(2);
        Assert.False(prompt.ActiveSelf);

        pages.Report("https://example.org/map", "no program took it (xdg-open exited with 3)");
        test.Step();

        Assert.True(prompt.ActiveSelf);
        Assert.Equal(shown, body.text);
        Assert.Equal(hasClipboard ? "https://example.org/map" : null, clipboard.Text);
        Assert.Contains("Page notice shown: no browser could open https://example.org/map", test.LogTexts);

        notice.HidePageNotice();
        // Several steps, so that a card that raised itself again for the report already dismissed
        // would be caught.
        test.Step(3);
        Assert.False(prompt.ActiveSelf);
    }

    // A page the app refused before any browser was asked brings its own heading; the next report gets the usual.
    [Fact]
    public void A_report_with_a_heading_shows_it_and_the_next_report_gets_the_cards_own_heading_back()
    {
        var test = new TestWorld();
        var pages = new UnopenedPages();
        test.World.Services.Set(pages);
        var prompt = test.CreateObject("PagePrompt");
        prompt.SetActive(false);
        var title = test.CreateObject("Title", prompt).AddComponent<Text>();
        // This text is in place before the card's first step and is the one expected back once a
        // report brings no heading of its own.
        title.text = "No browser could open the page";
        var notice = test.CreateObject("PageNotice").AddComponent<PageNotice>();
        // No body and no clipboard are supplied here, so the card also has to cope without them.
        notice.prompt = prompt;
        notice.title = title;
        test.Step(2);

        pages.Report("missing.html", "it is not one of the pages this app comes with", "This page is not part of the app");
        test.Step();
        Assert.Equal("This page is not part of the app", title.text);
        Assert.Contains("Page notice shown: This page is not part of the app: missing.html", test.LogTexts);

        pages.Report("https://example.org/map", "no program took it (xdg-open exited with 3)");
        test.Step();
        Assert.Equal("No browser could open the page", title.text);
    }
}
