/*
 * Parses the clip command's options and lets DemoCameraClip.Write draw, and unless told otherwise
 * encode, the recording. Mistakes in the options are thrown as ArgumentException within Run, so
 * that a single handler prints the message with the help and returns 2. File errors return 1, and
 * success or --help returns 0.
 */
using System.Globalization;
using Overprint.Content.Demo;
using Overprint.Content.Options;

namespace Overprint.Content.Commands;

/// <summary><c>overprint clip</c>: writes the demo camera recording for trying camera mode without a camera.</summary>
public static class ClipCommand
{
    public static readonly string Help =
        $"""
        overprint clip --out DIR [--seed N] [--pictures-only]
          Writes a {DemoCameraClip.Seconds} s recording of a hand-held camera over the print "{DemoCameraClip.Print}" and the VuMark
          "{DemoCameraClip.Marker}" on a desk: DIR/{DemoCameraClip.PictureFolder}/ ({DemoCameraClip.Width}x{DemoCameraClip.Height} JPEG pictures, {DemoCameraClip.FrameRate} a second),
          DIR/{DemoCameraClip.Mp4File} (H.264), DIR/{DemoCameraClip.WebmFile} (VP8) and DIR/{DemoCameraClip.CalibrationFile} (its camera's calibration).
          Play it with: overprint --camera-file DIR/{DemoCameraClip.Mp4File}
          --seed N          another hand, other noise (default {DemoCameraClip.DefaultSeed})
          --pictures-only   only the picture folder and the calibration (no ffmpeg needed)
        """;

    private static readonly HashSet<string> Valued = ["--out", "--seed"];

    private static readonly HashSet<string> Flags = ["--help", "--pictures-only"];

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        try
        {
            var line = CommandLine.Parse(args, Valued, Flags);
            if (line.Has("--help"))
            {
                output.WriteLine(Help);
                return 0;
            }

            line.RefusePositional();

            var folder = line.Value("--out") ?? throw new ArgumentException("--out DIR is needed");
            var seed = DemoCameraClip.DefaultSeed;
            // The seed keeps its default unless --seed is given, because TryParse runs only then.
            // NumberStyles.None takes digits alone, so "-1", "+5" and " 5" are refused, as is
            // 2147483648, which is one past the largest int.
            if (line.Value("--seed") is { } text && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
            {
                throw new ArgumentException($"--seed must be a whole number from 0 to {int.MaxValue}");
            }

            // One flag governs both encodings. With it set, Write makes no call to ffmpeg, and the
            // pictures and calibration are still written.
            var video = !line.Has("--pictures-only");
            // Write returns its list once all the work is done, so no "wrote" line appears while
            // it runs, nor for the files already made if a later step throws.
            foreach (var file in DemoCameraClip.Write(Path.GetFullPath(folder), seed, mp4: video, webm: video))
            {
                output.WriteLine($"wrote {file}");
            }

            return 0;
        }
        catch (ArgumentException e)
        {
            // An ArgumentException thrown inside Write also arrives here and is reported like a
            // mistake in the options, help text included.
            errors.WriteLine($"overprint clip: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"overprint clip: cannot write the clip: {e.Message}");
            return 1;
        }
    }
}
