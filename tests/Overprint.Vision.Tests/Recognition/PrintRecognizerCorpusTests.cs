/*
 * Measures PrintRecognizer on generated frames against the known print and corners, with only the
 * demo prints in the index. One test sets a recognition rate and a mean corner error for ranges of
 * size and tilt; the other allows no recognition in frames without a print. A missed print lowers
 * the rate, but a wrong one fails at once.
 */
using System.Numerics;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.Vision.Tests.Recognition;

public sealed class PrintRecognizerCorpusTests(ITestOutputHelper output)
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    /// <summary>
    /// The corpus and the recognizer are made on first use and shared by all cases of the class.
    /// </summary>
    private static readonly Lazy<PrintCorpus> Corpus = new(() => new PrintCorpus(DemoPrints.Pictures, Camera));

    private static readonly Lazy<PrintRecognizer> Recognizer = new(() => new PrintRecognizer(DemoPrints.Index));

    /// <summary>
    /// The fifth number is the share of the 40 frames that must be found, so 16, 36 and 16; the
    /// sixth is the largest mean corner error in pixels. All three cases use the seeds 5000 to
    /// 5039.
    /// </summary>
    [Theory]
    [InlineData(0.2, 0.4, 0, 30, 0.4, 2.0)]
    [InlineData(0.4, 0.9, 0, 30, 0.9, 2.0)]
    [InlineData(0.3, 0.9, 30, 60, 0.4, 2.0)]
    public void FindsTheDemoPrintsAcrossSizesAndAnglesWithCornersNearTheTruth(double minSize, double maxSize, double minTilt, double maxTilt, double minimumRate, double maxMeanError)
    {
        var options = new CorpusOptions { ViewFraction = (minSize, maxSize), TiltDegrees = (minTilt, maxTilt) };
        int frames = 40, found = 0;
        var errors = new List<double>();
        for (var seed = 0; seed < frames; seed++)
        {
            using var frame = Corpus.Value.Generate(5000 + seed, options);
            var truth = frame.Print!;
            var match = Recognizer.Value.Recognize(frame.Image);
            if (match is null)
            {
                continue;
            }

            // Never another print than the one placed.
            Assert.Equal(DemoPrints.Index.Targets[truth.PrintIndex].Name, match.Target.Name);
            found++;
            errors.Add(Enumerable.Range(0, 4).Average(i => Vector2.Distance(match.Corners[i], truth.Corners[i])));
        }

        // DefaultIfEmpty lets this line print 0.00 when nothing was found, so the count reaches
        // the output before the checks fail.
        output.WriteLine($"found {found}/{frames}, mean corner error {errors.DefaultIfEmpty().Average():0.00} px");
        // Must come before the corner check, whose Average throws on an empty list.
        Assert.True(found >= frames * minimumRate, $"found {found} of {frames}");
        Assert.True(errors.Average() <= maxMeanError, $"mean corner error {errors.Average():0.00} px");
    }

    [Fact]
    public void FramesWithoutAPrintAreNeverRecognised()
    {
        for (var seed = 0; seed < 150; seed++)
        {
            using var frame = Corpus.Value.GenerateEmpty(9000 + seed, new CorpusOptions());
            var match = Recognizer.Value.Recognize(frame.Image);
            // The message is built even when the check passes, so it has to cope with a null
            // match.
            Assert.True(match is null, $"seed {9000 + seed}: recognised {match?.Target.Name} with score {match?.Score}");
        }
    }
}
