/*
 * Types a wrong and then the right code on the vault print's keypad and follows the change from
 * keypad to treasure. One script drives the whole run and saves five screenshots, which are
 * compared only after it has exited with code 0. The keypad shot is the baseline for the typed
 * text, the vanished keypad and the added gold. The server's request list and the log then show
 * that the treasure was fetched once and that the code was not written down.
 */
using Overprint.App.Tests.Fixtures;
using Overprint.Content.Demo;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>The locked demo print in the real window: its code typed by clicking the keypad's keys unlocks its content.</summary>
public sealed class PadlockWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public PadlockWindowTests(DemoSite site)
    {
        server = new HoldingContentServer(site.Root);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Typing_the_code_on_the_keypad_shows_valid_and_replaces_the_keypad_with_the_unlocked_content(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        List<string> script =
        [
            $"phone print {DemoPadlock.VaultPoster}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton",
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            Shot("keypad.png"),
            // A wrong letter case first: refused.
            .. Type("sesame7"),
            "tap SUBMIT",
            "expect log \"Invalid Password\" within 1s",
            "wait 2f",
            Shot("invalid.png"),
            "wait 1.5s",
            .. Type(DemoPadlock.VaultCode),
            Shot("typed.png"),
            "tap SUBMIT",
            "wait 0.5s",
            Shot("valid.png"),
            "expect log \"Asset loaded\" within 10s",
            "expect inactive PadLockSystem within 2s",
            "wait 0.5s",
            Shot("unlocked.png"),
        ];
        var (code, output) = session.Play(script, null, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);

        using var keypad = new Screenshot(session.File("keypad.png"));
        using var invalid = new Screenshot(session.File("invalid.png"));
        using var typed = new Screenshot(session.File("typed.png"));
        using var valid = new Screenshot(session.File("valid.png"));
        using var unlocked = new Screenshot(session.File("unlocked.png"));
        // One rectangle serves all the shots, so their shares can be compared. It measures 800 by
        // 700, so the 0.001 used for lines of text is about 560 pixels, while the keypad's removal
        // must change a fifth of it.
        const int x0 = 240, y0 = 90, x1 = 1040, y1 = 790;
        Assert.True(keypad.Share(IsKeyCap, x0, y0, x1, y1) > 0.05, "no keypad on the print");
        Assert.True(invalid.Share(IsRed, x0, y0, x1, y1) > 0.001, "no red \"Invalid Code\"");
        Assert.True(keypad.ShareDiffering(typed, x0, y0, x1, y1) > 0.001, "typing showed nothing on the display");
        Assert.True(valid.Share(IsGreen, x0, y0, x1, y1) > 0.001, "no green \"Valid Code\"");
        Assert.True(keypad.ShareDiffering(unlocked, x0, y0, x1, y1) > 0.2, "the keypad stayed");
        // The print's title is gold too; the coins add to it.
        Assert.True(unlocked.Share(IsGold, x0, y0, x1, y1) > keypad.Share(IsGold, x0, y0, x1, y1) + 0.01, "no treasure where the keypad was");
        // Fails on a second download as well as on none.
        Assert.Single(server.Requests, r => r.EndsWith("/arscene_" + DemoPadlock.VaultTreasure + "/" + DemoPadlock.VaultTreasure, StringComparison.Ordinal));
        // The comparison is ordinal, so it looks for the accepted code in its exact letter case.
        Assert.DoesNotContain(DemoPadlock.VaultCode, File.ReadAllText(session.LogFile), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    /// <summary>
    /// Turns a code into script steps, with a pause after each key. SHIFT is tapped before each
    /// capital and not tapped again afterwards, so this relies on it lasting for one key: "Ab"
    /// gives SHIFT, Key_A, Key_b.
    /// </summary>
    private static IEnumerable<string> Type(string code)
    {
        foreach (var c in code)
        {
            if (char.IsUpper(c))
            {
                yield return "tap SHIFT";
                yield return "wait 0.4s";
            }

            yield return $"tap Key_{c}";
            yield return "wait 0.4s";
        }
    }

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    /// <summary>
    /// Nearly white with at most a slight warm tint: (230, 225, 210) passes, but gold fails on its
    /// low blue.
    /// </summary>
    private static bool IsKeyCap(Color c) => c.R > 200 && c.G > 195 && c.B > 180 && c.R - c.B < 30;

    private static bool IsRed(Color c) => c.R > 200 && c.G < 60 && c.B < 60;

    private static bool IsGreen(Color c) => c.G > 200 && c.R < 80 && c.B < 80;

    private static bool IsGold(Color c) => c.R > 200 && c.G > 150 && c.B < 90;
}
