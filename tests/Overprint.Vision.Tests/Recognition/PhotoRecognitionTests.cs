using System.Numerics;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;
using Xunit.Abstractions;

namespace Overprint.Vision.Tests.Recognition;

/// <summary>
/// Recognition on real photographs (opencv-doc's, as scripts/install-deps.sh installs them): prints over other
/// photos, a hand over some, blur, uneven light and JPEG, through <see cref="PhotoCorpus"/>.
/// </summary>
public sealed class PhotoRecognitionTests(ITestOutputHelper output)
{
    private static readonly Lazy<(PhotoCorpus Corpus, PrintRecognizer Recognizer, string[] Names)> Set = new(() =>
    {
        var prints = PhotoLibrary.Load(PhotoLibrary.SmallPrints, 800);
        var names = PhotoLibrary.SmallPrints.Select(PhotoLibrary.Name).ToArray();
        var corpus = new PhotoCorpus(prints, PhotoLibrary.Load(PhotoLibrary.SmallBackgrounds, 800), PhotoLibrary.Load(PhotoLibrary.SmallDistractors, 800), CameraIntrinsics.FromFieldOfView(640, 480, 60));
        var index = FeatureIndex.Read(new FeatureIndex(prints.Select((p, i) => FeatureIndex.Describe(names[i], "", 10, p))).ToBytes());
        return (corpus, new PrintRecognizer(index), names);
    });

    public static TheoryData<string, double, double, double, double, double, double, double, double> Cases => new()
    {
        // name, view fraction, tilt, hand cover (each min and max), least share found, most mean corner error (px)
        { "facing, filling much of the view", 0.3, 0.9, 0, 40, 0, 0, 0.9, 1.5 },
        // The hand hides part of the picture the corners are aligned on: they are looser there.
        { "a hand over 30% of the print", 0.45, 0.8, 0, 10, 0.3, 0.3, 0.85, 3 },
        { "a hand over half the print", 0.45, 0.8, 0, 10, 0.5, 0.5, 0.8, 3 },
        { "small, 0.2-0.3 of the view", 0.2, 0.3, 0, 30, 0, 0, 0.8, 1.5 },
        { "smaller, 0.1-0.2 of the view", 0.1, 0.2, 0, 30, 0, 0, 0.5, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsThePrintWithCornersOnItsOutline(string name, double minSize, double maxSize, double minTilt, double maxTilt, double minCover, double maxCover, double minimumShare, double maxMeanError)
    {
        var (corpus, recognizer, names) = Set.Value;
        var options = new PhotoOptions { ViewFraction = (minSize, maxSize), TiltDegrees = (minTilt, maxTilt), Cover = (minCover, maxCover), MotionBlur = (0, 4) };
        const int frames = 40;
        var found = 0;
        var errors = new List<double>();
        for (var seed = 0; seed < frames; seed++)
        {
            using var frame = corpus.Generate(31_000 + (seed * 7), options);
            var match = recognizer.Recognize(frame.Image);
            if (match is null)
            {
                continue;
            }

            // Never another print than the one placed.
            Assert.Equal(names[frame.Print!.PrintIndex], match.Target.Name);
            found++;
            errors.Add(Enumerable.Range(0, 4).Average(i => Vector2.Distance(match.Corners[i], frame.Print.Corners[i])));
        }

        output.WriteLine($"{name}: found {found}/{frames}, mean corner error {errors.DefaultIfEmpty().Average():0.00} px");
        Assert.True(found >= frames * minimumShare, $"{name}: found {found} of {frames}");
        Assert.True(errors.Average() <= maxMeanError, $"{name}: mean corner error {errors.Average():0.00} px");
    }

    [Fact]
    public void CornersSitOnTheOutlineNotInsideIt()
    {
        // Face on and clean, where the alignment alone decides the corners: their mean offset out from the
        // print's centre (negative inside) stays near zero, at every size.
        var (corpus, recognizer, _) = Set.Value;
        foreach (var size in new[] { (0.3, 0.5), (0.6, 0.9) })
        {
            var signed = new List<double>();
            for (var seed = 0; seed < 20; seed++)
            {
                using var frame = corpus.Generate(32_000 + seed, new PhotoOptions { ViewFraction = size, TiltDegrees = (0, 10), MaxFocusBlur = 0, MaxNoise = 0, MinLighting = 1, JpegQuality = (0, 0) });
                if (recognizer.Recognize(frame.Image) is not { } match)
                {
                    continue;
                }

                var truth = frame.Print!.Corners;
                var centre = truth.Aggregate(Vector2.Zero, (a, b) => a + b) / 4;
                signed.Add(Enumerable.Range(0, 4).Average(i => Vector2.Dot(match.Corners[i] - truth[i], Vector2.Normalize(truth[i] - centre))));
            }

            // The median: one fit off by a few pixels must not hide or fake a bias of all of them.
            var median = signed.Order().ElementAt(signed.Count / 2);
            output.WriteLine($"size {size}: {signed.Count} found, median signed corner offset {median:0.00} px");
            Assert.True(signed.Count >= 16, $"size {size}: found {signed.Count} of 20");
            Assert.True(Math.Abs(median) <= 0.25, $"size {size}: corners sit {median:0.00} px off the outline");
        }
    }

    [Fact]
    public void PhotosWithoutAPrintAreNeverRecognised()
    {
        // Background photos, half of them with a photo that is no print placed as one, some behind a hand.
        var (corpus, recognizer, _) = Set.Value;
        for (var seed = 0; seed < 150; seed++)
        {
            using var frame = corpus.GenerateEmpty(33_000 + seed, new PhotoOptions { ViewFraction = (0.2, 0.9), TiltDegrees = (0, 50), Cover = (0, 0.3), MotionBlur = (0, 6) });
            var match = recognizer.Recognize(frame.Image);
            Assert.True(match is null, $"seed {33_000 + seed}: recognised {match?.Target.Name} with score {match?.Score}");
        }
    }
}
