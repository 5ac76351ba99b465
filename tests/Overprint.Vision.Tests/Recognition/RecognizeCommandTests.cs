/*
 * Runs the recognize command in-process against a temporary site folder and checks its exit code,
 * output and error text. The first test writes a feature index where the command looks for one,
 * then mixes two good images with three bad inputs in a single run, so it also shows that a bad
 * file does not stop the others. The second points the command at a folder with no index. Each
 * test gets its own folder, deleted on disposal.
 */
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Commands;
using Overprint.Vision.Corpus;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

public sealed class RecognizeCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("overprint-recognize-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void PrintsThePrintItsCornersAndScoreForEachImage_NoneForAnEmptyOne_AndFailsOnAnUnreadableOrOversizedOne()
    {
        var site = Path.Combine(folder, "site");
        var file = ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile);
        // The index path may lie in a subfolder of the site, and WriteAllBytes does not create
        // directories.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, DemoPrints.Index.ToBytes());
        var corpus = new PrintCorpus(DemoPrints.Pictures, CameraIntrinsics.FromFieldOfView(640, 480, 60));
        using var shot = corpus.Generate(31, new CorpusOptions { ViewFraction = (0.6, 0.8), TiltDegrees = (0, 15) });
        using var empty = corpus.GenerateEmpty(32, new CorpusOptions());
        var shotFile = Path.Combine(folder, "shot.jpg");
        var emptyFile = Path.Combine(folder, "empty.png");
        var textFile = Path.Combine(folder, "notes.jpg");
        Cv2.ImWrite(shotFile, shot.Image);
        Cv2.ImWrite(emptyFile, empty.Image);
        File.WriteAllText(textFile, "not a picture");
        var hugeFile = Path.Combine(folder, "huge.png");
        // Only a PNG header is written, claiming 30000 x 30000 = 900,000,000 pixels, so the size
        // refusal is tested without an image that large.
        File.WriteAllBytes(hugeFile, RecognitionServiceTests.PngHeader(30000, 30000));
        var output = new StringWriter();
        var errors = new StringWriter();

        var missingFile = Path.Combine(folder, "missing.jpg");
        var code = RecognizeCommand.Run(["--site", site, shotFile, emptyFile, textFile, hugeFile, missingFile], output, errors);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One bad input is enough for exit code 1, even though both readable images still get
        // their output line.
        Assert.Equal(1, code);
        Assert.Equal(2, lines.Length);
        // The file path is escaped because it can hold regex characters such as dots or
        // backslashes. Corners need exactly one decimal and may be negative, as a corner can fall
        // outside the image.
        Assert.Matches($@"^{System.Text.RegularExpressions.Regex.Escape(shotFile)}: {DemoPrints.Index.Targets[shot.Print!.PrintIndex].Name} corners( \(-?\d+\.\d,-?\d+\.\d\)){{4}} score \d+$", lines[0]);
        Assert.Equal($"{emptyFile}: none", lines[1]);
        Assert.Contains($"{textFile}: not a readable image", errors.ToString());
        Assert.True(errors.ToString().Contains($"{hugeFile}: 30000x30000 pixels, more than the 16,777,216 a picture may have", StringComparison.Ordinal), errors.ToString());
        Assert.Contains($"{missingFile}: there is no such file", errors.ToString());
    }

    [Fact]
    public void ASiteWithoutAnIndexIsRefusedWithAClearLine()
    {
        var errors = new StringWriter();

        var code = RecognizeCommand.Run(["--site", folder, "x.jpg"], new StringWriter(), errors);

        Assert.Equal(1, code);
        Assert.Contains("cannot read the feature index", errors.ToString());
    }
}
