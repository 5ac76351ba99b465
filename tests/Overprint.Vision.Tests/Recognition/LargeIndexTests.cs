/*
 * Tests print recognition at scale by mixing the demo prints with generated look-alikes up to
 * 1,000 targets. The index is built once on first use, passed through its byte form and then
 * searched with frames that hold a demo print and frames that hold none. A few missed prints are
 * tolerated, but a wrong name, loose corners or a match in an empty frame is not.
 */
using System.Numerics;
using OpenCvSharp;
using Overprint.Vision.Corpus;
using Overprint.Vision.Recognition;
using Xunit;

namespace Overprint.Vision.Tests.Recognition;

/// <summary>The demo prints hidden among generated ones in an index of 1,000: the short list must still find them.</summary>
public sealed class LargeIndexTests
{
    private static readonly Lazy<FeatureIndex> Thousand = new(() =>
    {
        // The fixed seed makes the pictures repeatable; adding or reordering a draw below changes
        // every picture after it.
        var random = new Random(11);
        // The demo prints come first, in a copied list, so the shared demo index is left as it
        // was.
        var targets = DemoPrints.Index.Targets.ToList();
        while (targets.Count < 1000)
        {
            // Random blocks and letters: corner-rich, like the prints, and like each other.
            using var picture = new Mat(280, 200, MatType.CV_8UC3, Scalar.All(random.Next(120, 240)));
            // Of the 40 shapes, s divisible by 3 gives 14 letters and the rest give 26 filled
            // rectangles. Those reaching over the edge are clipped by OpenCV.
            for (var s = 0; s < 40; s++)
            {
                var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
                if (s % 3 == 0)
                {
                    Cv2.PutText(picture, ((char)random.Next('A', 'Z' + 1)).ToString(), new Point(random.Next(200), random.Next(280)), HersheyFonts.HersheySimplex, 0.7 + random.NextDouble(), colour, 2);
                }
                else
                {
                    Cv2.Rectangle(picture, new Rect(random.Next(190), random.Next(270), random.Next(6, 40), random.Next(6, 40)), colour, -1);
                }
            }

            // The current count goes into the name, which keeps the generated names distinct.
            targets.Add(FeatureIndex.Describe("generated" + targets.Count, "", 10, picture));
        }

        // Through the file format, as the server gets it.
        return FeatureIndex.Read(new FeatureIndex(targets).ToBytes());
    });

    [Fact]
    public void TheRightPrintIsFoundAmongAThousandWithCornersNearTheTruth_AndClutterStaysUnrecognised()
    {
        using var recognizer = new PrintRecognizer(Thousand.Value);
        var corpus = new PrintCorpus(DemoPrints.Pictures, CameraIntrinsics.FromFieldOfView(640, 480, 60));
        var found = 0;
        for (var seed = 0; seed < 20; seed++)
        {
            using var frame = corpus.Generate(7000 + seed, new CorpusOptions { ViewFraction = (0.5, 0.8), TiltDegrees = (0, 30) });
            var match = recognizer.Recognize(frame.Image);
            if (match is null)
            {
                // A miss only lowers the count checked after the loop, where up to three of the 20
                // are allowed.
                continue;
            }

            Assert.Equal(DemoPrints.Index.Targets[frame.Print!.PrintIndex].Name, match.Target.Name);
            var error = Enumerable.Range(0, 4).Average(i => Vector2.Distance(match.Corners[i], frame.Print.Corners[i]));
            // The limit applies to each frame's mean over four corners, so one badly aligned match
            // fails the test.
            Assert.True(error < 2, $"seed {7000 + seed}: corners off by {error:0.00} px");
            found++;
        }

        Assert.True(found >= 17, $"found {found} of 20");
        for (var seed = 0; seed < 30; seed++)
        {
            using var empty = corpus.GenerateEmpty(8000 + seed, new CorpusOptions());
            Assert.Null(recognizer.Recognize(empty.Image));
        }
    }
}
