/*
 * Starts a wave of the pumpkin game, taps pumpkins as they appear and checks that they rose, went
 * down and changed the score. The script is built in two parts, a fixed opening and a loop of
 * taps, and runs as a whole before any screenshot is opened. The start shot is the baseline: it
 * gives the share of pumpkin colour before the wave and the place of the score board, which Board
 * finds by its dark colour.
 */
using Overprint.App.Tests.Fixtures;
using Overprint.Content.Demo;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>The pumpkin game in the real window: a wave started and played by clicking the pumpkins that rise.</summary>
public sealed class PumpkinWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public PumpkinWindowTests(DemoSite site)
    {
        server = new HoldingContentServer(site.Root);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicking_rising_pumpkins_smashes_them_and_the_score_board_counts_up(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        List<string> script =
        [
            $"phone print {DemoPumpkins.PumpkinPatch}", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton",
            "expect log \"Scene constructed\" within 10s",
            "wait 0.5s",
            Shot("start.png"),
            "tap BeginGame",
            "expect inactive BeginGame within 1s",
            "wait 3s",
            Shot("wave.png"),
        ];
        // Each round waits for an active pumpkin before tapping, since there may be none up at
        // that moment. Fourteen taps are made but only eight pumpkins need go down, which leaves
        // room for misses.
        for (var i = 0; i < 14; i++)
        {
            script.Add("expect active \"pumpkin_prefab*\" within 3s");
            script.Add("tap \"pumpkin_prefab*\"");
            script.Add("wait 0.8s");
        }

        script.Add(Shot("scored.png"));
        var (code, output) = session.Play(script, null, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);

        using var start = new Screenshot(session.File("start.png"));
        using var wave = new Screenshot(session.File("wave.png"));
        using var scored = new Screenshot(session.File("scored.png"));
        const int x0 = 240, y0 = 90, x1 = 1040, y1 = 790;
        // Pumpkins have risen out of the patch.
        var (bare, risen) = (start.Share(IsPumpkin, x0, y0, x1, y1), wave.Share(IsPumpkin, x0, y0, x1, y1));
        Assert.True(risen > bare + 0.003, $"no pumpkins rose ({bare:P2} -> {risen:P2} of pumpkin-coloured pixels)");
        // The score board's text changed from "Total Score: 0".
        var (bx0, by0, bx1, by1) = Board(start, x0, y0, x1, y1);
        // Board returns all zeros when it finds nothing, so this check must come before the box is
        // used for comparing.
        Assert.True(bx1 - bx0 > 100 && by1 - by0 > 20, $"no score board ({bx0},{by0})-({bx1},{by1})");
        // The box found in the start shot is applied to both shots, which holds as long as the
        // view does not move.
        var changed = start.ShareDiffering(scored, bx0, by0, bx1, by1, tolerance: 60);
        Assert.True(changed > 0.01, $"the score did not change ({changed:P2} of the board's pixels)");
        Assert.True(session.LogLinesContaining("Reset on object: pumpkin_prefab (") >= 8, "fewer than eight pumpkins went down");
    }

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    /// <summary>
    /// Green and blue are limited relative to red, so light and shaded pumpkins both match: with
    /// red 200, green must lie between 70 and 124 and blue below 40.
    /// </summary>
    private static bool IsPumpkin(Color c) => c.R > 120 && c.G > c.R * 0.35 && c.G < c.R * 0.62 && c.B < c.R * 0.2;

    private static bool IsBoard(Color c) => c.R is > 20 and < 75 && c.G is > 15 and < 65 && c.B is > 10 and < 55 && c.R > c.B + 5;

    // The dark board's box: the rows and columns where most pixels have its colour.
    private static (int X0, int Y0, int X1, int Y1) Board(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        // More than 100 board-coloured pixels make a row count, so scattered dark spots are passed
        // over.
        var rows = Enumerable.Range(y0, y1 - y0).Where(y => Enumerable.Range(x0, x1 - x0).Count(x => IsBoard(shot.At(x, y))) > 100).ToArray();
        if (rows.Length == 0)
        {
            return (0, 0, 0, 0);
        }

        // Only the rows found above are searched. With 61 of them a column needs at least 31
        // matches; gaps made by lettering do no harm, as just the outermost columns are used.
        var columns = Enumerable.Range(x0, x1 - x0).Where(x => rows.Count(y => IsBoard(shot.At(x, y))) > rows.Length / 2).ToArray();
        return columns.Length == 0 ? (0, 0, 0, 0) : (columns[0], rows[0], columns[^1], rows[^1]);
    }
}
