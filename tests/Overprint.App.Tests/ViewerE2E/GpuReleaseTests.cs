/*
 * Compares the GPU counts the viewer prints at its end across two runs: one that stops with a
 * print's content placed, and one that then moves to another scene. The second run must end with
 * no meshes, and with fewer textures if the first had any.
 */
using Overprint.App.Tests.Fixtures;
using Xunit;

namespace Overprint.App.Tests.ViewerE2E;

/// <summary>GPU copies of content go when the content does, not when the collector gets round to its objects.</summary>
public sealed class GpuReleaseTests : IClassFixture<DemoSite>, IDisposable
{
    private readonly DemoSite site;
    private readonly ViewerSession session = new();

    public GpuReleaseTests(DemoSite site) => this.site = site;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingPlacedContent_FreesItsTexturesAndMeshesOnTheGpuAtOnce(bool deskPixels)
    {
        session.DeskPixels = deskPixels;
        // Both runs begin with these same steps, so the scene change and short wait are what set
        // them apart.
        string[] placed =
        [
            "phone print \"HarbourPoster\"",
            "expect event LOAD_IMAGE_CONTENT_SUCCESS ITSceneLoad=HarbourPoster within 10s",
            "wait 10f",
        ];
        var (code, output) = session.Play(placed, null, "--content-root", site.Root, "--scene", "ARScanningScene");
        Assert.True(code == 0, output);
        var (texturesShown, meshesShown) = GpuAtEnd(output);

        // A few frames after the scene with the content is left, well before any periodic sweep.
        var (left, leftOutput) = session.Play([.. placed, "scene ButtonsScene", "wait 5f"], null, "--content-root", site.Root, "--scene", "ARScanningScene");
        Assert.True(left == 0, leftOutput);
        var (texturesLeft, meshesLeft) = GpuAtEnd(leftOutput);
        // Without this, a run that never uploaded a mesh would let the zero check below pass.
        Assert.True(meshesShown > 0, output);
        Assert.Equal(0, meshesLeft);
        // Textures need only drop, not reach zero; a first run with none leaves nothing to
        // compare.
        Assert.True(texturesLeft < texturesShown || texturesShown == 0, $"{texturesShown} textures with the content, {texturesLeft} after");
    }

    private static (int Textures, int Meshes) GpuAtEnd(string output)
    {
        var line = output.Split('\n').Last(l => l.Contains("on the GPU at the end", StringComparison.Ordinal));
        var words = line.Split(' ');
        // The number is the word just before its label: "3 textures" gives 3. The label must stand
        // alone between spaces, otherwise IndexOf gives -1 and the lookup throws.
        var textures = int.Parse(words[Array.IndexOf(words, "textures") - 1], System.Globalization.CultureInfo.InvariantCulture);
        var meshes = int.Parse(words[Array.IndexOf(words, "meshes") - 1], System.Globalization.CultureInfo.InvariantCulture);
        return (textures, meshes);
    }

    public void Dispose() => session.Dispose();
}
