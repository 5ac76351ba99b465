/*
 * Checks how MarkerDetector copes with data cells painted over on a demo marker. Each seed
 * shuffles the codeword bytes, inks every cell of the first few in black or white, shrinks the
 * picture onto a plain frame and runs the detector. With 3 or 5 smudged bytes it must still give
 * the right identifier and report corrections; with 7 it must report nothing rather than guess.
 */
using OpenCvSharp;
using Overprint.Platform.Markers;
using Overprint.Vision.Markers;
using Xunit;

namespace Overprint.Vision.Tests.Markers;

public sealed class DamagedMarkerTests
{
    private static readonly CameraIntrinsics Camera = CameraIntrinsics.FromFieldOfView(640, 480, 60);

    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    public void SmudgedCellsOnThePrintAreCorrectedUpToTheLimitAndRefusedBeyond(int smudgedBytes, bool reads)
    {
        for (var seed = 0; seed < 5; seed++)
        {
            var random = new Random(seed);
            using var picture = DemoMarkers.Pictures()[2];
            var module = picture.Width / (double)MarkerLayout.PictureModules;

            // Ink over every cell of some codeword bytes: each is then wrong (or right by chance, which only helps).
            foreach (var b in Enumerable.Range(0, MarkerLayout.CodewordBytes).OrderBy(_ => random.Next()).Take(smudgedBytes))
            {
                // One colour covers all eight cells of a byte, so the damage is counted in bytes:
                // 3 smudged bytes ink 24 cells.
                var colour = random.Next(2) == 0 ? Scalar.Black : Scalar.White;
                for (var bit = 0; bit < 8; bit++)
                {
                    var (x, y) = MarkerLayout.DataCells[(b * 8) + bit];
                    // Data cells are counted from inside the margin, so the margin is added before
                    // scaling from modules to pixels.
                    var left = (int)Math.Round((x + MarkerLayout.MarginModules) * module);
                    var top = (int)Math.Round((y + MarkerLayout.MarginModules) * module);
                    Cv2.Rectangle(picture, new Rect(left, top, (int)Math.Ceiling(module), (int)Math.Ceiling(module)), colour, -1);
                }
            }

            using var frame = new Mat(480, 640, MatType.CV_8UC3, new Scalar(110, 140, 90));
            using var small = new Mat();
            Cv2.Resize(picture, small, new Size(400, 400), 0, 0, InterpolationFlags.Area);
            // Centred: (640 - 400) / 2 = 120 and (480 - 400) / 2 = 40.
            small.CopyTo(new Mat(frame, new Rect(120, 40, 400, 400)));

            var found = new MarkerDetector(Camera, 1.0).Detect(frame);
            if (reads)
            {
                var marker = Assert.Single(found);
                Assert.True(marker.Id.SameAs(DemoMarkers.Ids[2]));
                // At least 1 shows that the smudges really did damage the codeword and the read
                // relied on correction.
                Assert.InRange(marker.CorrectedBytes, 1, smudgedBytes);
            }
            else
            {
                Assert.Empty(found);
            }
        }
    }
}
