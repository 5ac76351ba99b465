/*
 * Looks for a site's known prints in each given image and prints one result line per image it
 * could read. The site's feature index is opened once and serves a single recognizer for the whole
 * run, so an unreadable index ends the command with 1 before any image is looked at. A bad image
 * is reported and skipped, and the rest are still processed. Wrong usage returns 2.
 */
using System.Globalization;
using OpenCvSharp;
using Overprint.Content.Building;
using Overprint.Content.Options;
using Overprint.Platform.Rendering;
using Overprint.Vision.Recognition;

namespace Overprint.Content.Commands;

/// <summary><c>overprint recognize --site SITE IMAGE...</c>: which print each image shows, where, and how surely.</summary>
public static class RecognizeCommand
{
    public const string Help =
        """
        overprint recognize --site SITE IMAGE...
          Looks for the prints of SITE's feature index (written by `overprint bundle`) in each IMAGE and
          prints one line per image: the target, its four corners in the image (top left, clockwise) and
          the score (matches that agree), or "none".
        """;

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args, new HashSet<string> { "--site" }, new HashSet<string> { "--help" });
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint recognize: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }

        if (line.Has("--help"))
        {
            output.WriteLine(Help);
            return 0;
        }

        // Both --site and at least one image are required. An empty image list would otherwise run
        // to the end and return 0 without having looked at anything.
        if (line.Value("--site") is not { } site || line.Positional.Count == 0)
        {
            errors.WriteLine("overprint recognize: give --site SITE and at least one image");
            errors.WriteLine(Help);
            return 2;
        }

        FeatureIndex index;
        try
        {
            index = FeatureIndex.Open(ContentPaths.ToFile(site, ContentPaths.FeatureIndexFile));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"overprint recognize: cannot read the feature index of {site}: {e.Message}");
            return 1;
        }

        using var recognizer = new PrintRecognizer(index);
        // Once set to 1 the status stays there, so one unreadable image among ten gives exit code
        // 1 even though nine results were printed. An image that shows no known print is an
        // ordinary "none" and does not change it.
        var status = 0;
        foreach (var image in line.Positional)
        {
            if (!File.Exists(image))
            {
                errors.WriteLine($"overprint recognize: {image}: there is no such file");
                status = 1;
                continue;
            }

            try
            {
                // The header is checked before ImRead decodes the picture, so an image over the
                // size limit is turned down without its pixels being unpacked into memory.
                var header = ImageHeader.ReadFile(image);
                if (!header.Fits())
                {
                    errors.WriteLine($"overprint recognize: {image}: {header.TooLarge()}");
                    status = 1;
                    continue;
                }
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"overprint recognize: {image}: not a readable image ({e.Message})");
                status = 1;
                continue;
            }

            // ImRead signals a file it cannot decode by returning an empty Mat, not by throwing,
            // hence the check that follows. A readable header does not prove that the rest
            // decodes. The frame is released at the end of each pass, so images do not pile up in
            // native memory.
            using var frame = Cv2.ImRead(image, ImreadModes.Color);
            if (frame.Empty())
            {
                errors.WriteLine($"overprint recognize: {image}: not a readable image");
                status = 1;
                continue;
            }

            var match = recognizer.Recognize(frame);
            // The invariant culture keeps a point as the decimal mark under any locale. A corner
            // at 12.34, 45 prints as (12.3,45.0), where a decimal comma would blur into the comma
            // between x and y.
            output.WriteLine(match is null
                ? $"{image}: none"
                : string.Create(CultureInfo.InvariantCulture,
                    $"{image}: {match.Target.Name} corners {string.Join(" ", match.Corners.Select(c => $"({c.X:0.0},{c.Y:0.0})"))} score {match.Score}"));
        }

        return status;
    }
}
