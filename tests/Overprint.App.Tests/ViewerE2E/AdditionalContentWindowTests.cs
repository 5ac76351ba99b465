/*
 * Plays one scripted visit to the toy shop against a content server that can hold back a bundle,
 * then judges the run by its screenshots and by the server's request list. Holding the teddy's
 * download keeps the loading card up long enough to be photographed. The script's own output
 * triggers the release, so the test does not depend on download speed. The demo content is shared
 * between cases, while the server and session are new for each.
 */
using Overprint.App.Tests.Fixtures;
using Raylib_cs;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>The toy-shop print in the real window: its pedestals download further bundles and place them on the print.</summary>
public sealed class AdditionalContentWindowTests : IClassFixture<DemoSite>, IDisposable
{
    private const string TeddyBundle = "/it_arscenes/arscene_ToyShopTeddy/ToyShopTeddy";
    private static readonly Color Card = new(20, 34, 47, 255);

    /// <summary>
    /// Built per test case, so its request list starts empty and the single-download check counts
    /// one run only.
    /// </summary>
    private readonly HoldingContentServer server;
    private readonly ViewerSession session = new();

    public AdditionalContentWindowTests(DemoSite site) => server = new HoldingContentServer(site.Root);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pedestal_shows_the_loading_card_then_places_its_toy_and_the_other_pedestal_swaps_it_without_a_second_download(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        // Must be set before the viewer starts, or the bundle could arrive before the loading
        // shot.
        server.HoldFirstDownloadOf(TeddyBundle);
        string[] script =
        [
            "phone print ToyShopPoster", "wait 5f", "tap AcknowledgeButton", "wait 5f", "tap ScanButton",
            "expect log \"Scene constructed\" within 15s",
            "expect inactive LoadingObject within 3s",
            "wait 0.5s",
            Shot("shop.png"),
            "tap TeddyPedestal",
            "expect log \"Additional asset requested, loading: ToyShopTeddy\" within 2s",
            "expect active LoadingObject within 2s",
            "wait 10f",
            Shot("loading.png"),
            "wait 1f",
            "expect log \"ToyShopTeddy was loaded.\" within 10s",
            "expect inactive LoadingObject within 2s",
            "wait 0.5s",
            Shot("teddy.png"),
            "tap TrainPedestal",
            "expect log \"ToyShopTrain was loaded.\" within 10s",
            "wait 0.5s",
            Shot("train.png"),
            "tap TeddyPedestal",
            "wait 0.5s",
            Shot("teddy-again.png"),
        ];
        var afterLoadingShot = $"script: line {Array.FindIndex(script, l => l.Contains("loading.png", StringComparison.Ordinal)) + 2}:";
        var (code, output) = session.Play(script, line =>
        {
            if (line.StartsWith(afterLoadingShot, StringComparison.Ordinal))
            {
                // By now the loading shot's step is past, so the download may finish and the later
                // "was loaded" step can succeed.
                server.Release();
            }
        }, "--content-server", server.BaseUrl);
        Assert.True(code == 0, output);

        using var shop = new Screenshot(session.File("shop.png"));
        using var loading = new Screenshot(session.File("loading.png"));
        using var teddy = new Screenshot(session.File("teddy.png"));
        using var train = new Screenshot(session.File("train.png"));
        using var again = new Screenshot(session.File("teddy-again.png"));
        Assert.True(loading.Share(Card, 515, 280, 555, 520, 12) > 0.9, "no loading card while the toy downloads");
        // The same region before the tap must lack the card's colour, or the check above would
        // prove nothing.
        Assert.True(shop.Share(Card, 515, 280, 555, 520, 12) < 0.1);
        // The toys stand in the middle of the shop window.
        Assert.True(teddy.ShareDiffering(shop, 560, 330, 720, 500) > 0.1, "no teddy appeared");
        Assert.True(train.ShareDiffering(teddy, 560, 330, 720, 500) > 0.1, "the train did not replace the teddy");
        // Differing from the train alone would also fit an empty pedestal, so it must differ from
        // the bare shop too.
        Assert.True(again.ShareDiffering(train, 560, 330, 720, 500) > 0.1 && again.ShareDiffering(shop, 560, 330, 720, 500) > 0.1, "the teddy did not come back in place of the train");
        // The teddy is tapped twice, so exactly one request shows that its return used the copy
        // already fetched.
        Assert.Single(server.Requests, r => r.EndsWith(TeddyBundle, StringComparison.Ordinal));
    }

    private string Shot(string name) => $"screenshot \"{session.File(name)}\"";

    public void Dispose()
    {
        server.Dispose();
        session.Dispose();
    }
}
