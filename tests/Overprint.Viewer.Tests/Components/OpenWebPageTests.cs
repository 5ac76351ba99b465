/*
 * Taps a link that carries the OpenWebPage component and checks which page opens, where it opens
 * and what is logged. Each test builds the link from a fragment of JSON fields, taps it, steps the
 * world so the tap is handled, then reads what the rig recorded. Browser calls are pages shown in
 * the app, while Shell.Opened and Shell.Refused hold addresses handed to the system. xUnit creates
 * a new instance for each test case, so the rig and its records are not shared between cases.
 */
using System.Text;
using Overprint.Platform.Scene;
using Overprint.Platform.Services;
using Overprint.Platform.Web;
using Xunit;

namespace Overprint.Viewer.Tests.Components;

public sealed class OpenWebPageTests
{
    private const string Online = "https://example.org/museum";

    private readonly InteractionRig rig = new();

    /// <summary>
    /// Takes the inside of the fields object without its braces. The doubled dollar sign keeps
    /// single braces as literal JSON and makes double braces the insertion.
    /// </summary>
    private SceneObject Link(string fields) =>
        rig.Place($$"""{ "name": "Link", "components": [ { "type": "OpenWebPage", "fields": { {{fields}} } } ] }""");

    private string LocalPage() => LocalPages.Extract(rig.Test.World.Paths.Pages, "pages/about.html", new Dictionary<string, ReadOnlyMemory<byte>>
    {
        ["pages/about.html"] = Encoding.UTF8.GetBytes("<h1>About</h1><img src=\"logo.png\">"),
        ["pages/logo.png"] = new byte[] { 1, 2, 3 },
    });

    /// <summary>
    /// A tap is handled in a frame, so one step follows it. The same-frame test calls the rig's Tap
    /// directly to avoid this step.
    /// </summary>
    private void Tap(SceneObject link, bool twice = false)
    {
        InteractionRig.Tap(link, twice);
        rig.Test.Step();
    }

    [Fact]
    public void Single_and_double_taps_open_their_own_pages_in_the_app_online_and_local_with_the_display_options()
    {
        var local = LocalPage();
        var link = Link($"\"singleTapURL_iOS\": \"{Online}\", \"doubleTapURL_iOS\": \"{local}\", \"doubleTapPageIsLocal\": true");

        Tap(link);
        Tap(link, twice: true);

        Assert.Equal([$"Open {Online}", $"OpenFile {local}"], rig.Browser.Calls);
        // The link sets none of these display fields, so these are the values that apply when
        // scene data leaves them out.
        Assert.Equal(
            new BrowserOptions(BackButtonText: "Close", BackButtonFontSize: "20", HistoryButtonsFontSize: "32", HistoryButtonsSpacing: "12", PinchAndZoom: true),
            rig.Browser.LastOptions);
        Assert.Equal(1, rig.Count("Opening Online Page"));
        Assert.Equal(1, rig.Count("Opening Local Page"));
        Assert.Empty(rig.Shell.Opened);
    }

    [Fact]
    public void External_opens_are_throttled_for_two_seconds_across_single_and_double_taps()
    {
        var link = Link($"\"singleTapURL_iOS\": \"{Online}\", \"doubleTapURL_iOS\": \"{Online}/2\", \"openSingleExternally\": true, \"openDoubleExternally\": true");

        Tap(link);
        rig.Test.StepSeconds(0.5f);
        Tap(link, twice: true);
        rig.Test.StepSeconds(1f);
        Tap(link);
        Assert.Equal([Online], rig.Shell.Opened);
        Assert.Equal(2, rig.Count("External delay still in effect"));

        // About 0.5 + 1 + 0.6 = 2.1 seconds have now passed since the first open. The refused
        // double tap came at about 0.5 seconds, so a delay restarted by it would still be running.
        rig.Test.StepSeconds(0.6f);
        Assert.Equal(1, rig.Count("Delay returned"));
        Tap(link, twice: true);
        Assert.Equal([Online, Online + "/2"], rig.Shell.Opened);
        Assert.Empty(rig.Browser.Calls);
    }

    [Fact]
    public void A_tap_and_a_double_tap_in_one_frame_are_handled_one_frame_apart_single_first()
    {
        var link = Link($"\"singleTapURL_iOS\": \"{Online}/single\", \"doubleTapURL_iOS\": \"{Online}/double\"");
        // No step between the two taps, so both are waiting when the next frame runs.
        InteractionRig.Tap(link);
        InteractionRig.Tap(link, twice: true);

        rig.Test.Step();
        Assert.Equal([$"Open {Online}/single"], rig.Browser.Calls);
        rig.Test.Step();
        Assert.Equal([$"Open {Online}/single", $"Open {Online}/double"], rig.Browser.Calls);
    }

    [Fact]
    public void Platform_specific_pages_use_their_own_fields_and_external_flags_and_say_so()
    {
        // The iOS field holds a different address, so reading it by mistake in platform-specific
        // mode would show up in the recorded calls.
        var link = Link($"\"bePlatformSpecific\": true, \"singleTapURL_iOS\": \"https://wrong.example\", \"singleTapURL_Android\": \"{Online}\", \"androidSingleExternal\": true, \"doubleTapURL_Android\": \"{Online}/in\"");

        Tap(link);
        Tap(link);
        // This opens although the external delay is still running, because the double tap has no
        // external flag and stays in the app.
        Tap(link, twice: true);

        Assert.Equal([Online], rig.Shell.Opened);
        Assert.Equal(1, rig.Count("External delay still in effect: (PlatformSpecific)"));
        Assert.Equal([$"Open {Online}/in"], rig.Browser.Calls);
        Assert.Equal(1, rig.Count("Opening Online Page: (PlatformSpecific)"));
    }

    [Theory]
    [InlineData("\"singleTapURL_iOS\": \"javascript:alert(1)\"")]
    [InlineData("\"singleTapURL_iOS\": \"file:///etc/passwd\"")]
    [InlineData("\"singleTapURL_iOS\": \"/etc/passwd\", \"singleTapPageIsLocal\": true")]
    [InlineData("\"singleTapURL_iOS\": \"pages/about.html\", \"singleTapPageIsLocal\": true")]
    [InlineData("\"singleTapURL_iOS\": \"/etc/passwd\", \"openSingleExternally\": true")]
    public void A_page_neither_online_nor_inside_the_content_writes_one_line_opens_nothing_and_the_other_tap_still_works(string fields)
    {
        var link = Link(fields + $", \"doubleTapURL_iOS\": \"{Online}\"");

        Tap(link);
        Tap(link, twice: true);

        // Both wordings share one predicate, so a refused page may log one such line in total,
        // whichever of the two it is.
        Assert.Single(rig.Test.LogTexts, t => t.Contains("is neither an http(s) address nor a page inside this content", StringComparison.Ordinal)
            || t.Contains("the system's handler takes only http(s) and mailto addresses", StringComparison.Ordinal));
        Assert.Empty(rig.Shell.Opened);
        Assert.Equal([$"Open {Online}"], rig.Browser.Calls);
    }

    [Fact]
    public void A_content_page_sent_outside_the_app_is_refused_by_the_system_handler_and_the_line_says_so()
    {
        var local = LocalPage();
        var link = Link($"\"singleTapURL_iOS\": \"{local}\", \"singleTapPageIsLocal\": true, \"openSingleExternally\": true");

        Tap(link);

        Assert.Equal([local], rig.Shell.Refused);
        Assert.Empty(rig.Browser.Calls);
        Assert.DoesNotContain(rig.Test.LogTexts, t => t.Contains("nor a page inside this content", StringComparison.Ordinal));
        Assert.Single(rig.Test.LogTexts, t => t.Contains("the system's handler takes only http(s) and mailto addresses", StringComparison.Ordinal));
        // The external delay starts even though the system handler refused the address.
        Assert.Equal(1, rig.Count("Begining external delay"));
    }

    [Fact]
    public void Without_pages_taps_do_nothing()
    {
        // The external flag alone must not start the delay when there is no address to open.
        var link = Link("\"openSingleExternally\": true");
        Tap(link);
        Tap(link, twice: true);

        Assert.Empty(rig.Browser.Calls);
        Assert.Empty(rig.Shell.Opened);
        Assert.Empty(rig.Shell.Refused);
        Assert.Equal(0, rig.Count("Begining external delay"));
    }
}
