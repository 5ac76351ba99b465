/*
 * Turns a size and a path from the command line into a square PNG of the painted icon. The
 * arguments are checked before anything is painted or written, so a usage mistake leaves no file
 * behind. Run returns 0 for success or help, 2 for bad arguments and 1 when the file cannot be
 * written.
 */
using System.Globalization;
using Overprint.Content.Imaging;
using Overprint.Content.Options;
using Overprint.Platform.Desktop.Branding;
using Overprint.Platform.Storage;

namespace Overprint.App;

/// <summary><c>overprint icon</c>: writes the program's icon as a PNG, for desktop menus and packages.</summary>
internal static class IconCommand
{
    public const string Help =
        """
        overprint icon --size PIXELS --out FILE.png
          Writes the program's icon (the one its window shows) as a square PNG.
          --size PIXELS    width and height, 8 to 4096 (default 256)
          --out FILE       the PNG to write
        """;

    private static readonly HashSet<string> Valued = ["--size", "--out"];

    private static readonly HashSet<string> Flags = ["--help"];

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        try
        {
            var line = CommandLine.Parse(args, Valued, Flags);
            // Asked before the --out check, so --help works on its own.
            if (line.Has("--help"))
            {
                output.WriteLine(Help);
                return 0;
            }

            line.RefusePositional();
            var outPath = line.Value("--out") ?? throw new ArgumentException("--out FILE is needed");
            var size = 256;
            // NumberStyles.None takes digits alone, so "+64" and "1,024" are refused, while 4097
            // parses but fails the range. The 256 stands only when --size is absent.
            if (line.Value("--size") is string text &&
                (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < 8 || size > 4096))
            {
                throw new ArgumentException("--size must be a whole number from 8 to 4096");
            }

            // Resolved against the current folder, so the success line names the full path.
            var full = Path.GetFullPath(outPath);
            AtomicFile.WriteAllBytes(full, PngEncoder.Encode(size, size, AppIcon.Paint(size)));
            output.WriteLine($"icon: {full} ({size}x{size})");
            return 0;
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint icon: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"overprint icon: {e.Message}");
            return 1;
        }
    }
}
