/*
 * Paints one coded marker and saves it as a PNG. Run parses the options, gets the identifier from
 * Identifier, checks the size, and only then paints and touches the disk. The helpers report bad
 * input by throwing ArgumentException, which Run turns into a message, the help text and code 2.
 * Failures to write the picture give code 1.
 */
using System.Globalization;
using Overprint.Content.Imaging;
using Overprint.Content.Markers;
using Overprint.Content.Options;
using Overprint.Platform.Markers;
using Overprint.Platform.Tracking;

namespace Overprint.Content.Commands;

/// <summary><c>overprint markers</c>: writes the printable picture of one coded marker.</summary>
public static class MarkersCommand
{
    public static readonly string Help =
        $"""
        overprint markers (--string TEXT | --bytes HEX | --numeric N) --out FILE.png [options]
          Writes the printable PNG of a coded marker (a VuMark) carrying that identifier.
          --string TEXT    a String identifier (at most {MarkerLayout.Capacity(VuMarkIdType.String)} bytes of UTF-8)
          --bytes HEX      a Bytes identifier (at most {MarkerLayout.Capacity(VuMarkIdType.Bytes)} bytes, as hexadecimal digits)
          --numeric N      a Numeric identifier (0 to {ulong.MaxValue})
          --out FILE       the PNG to write
          --caption TEXT   text printed in the marker's free middle
          --size PIXELS    the picture's width and height ({MarkerPainter.MinimumSize} to {MarkerPainter.MaximumSize}, default {MarkerPainter.DefaultSize})
        """;

    private static readonly HashSet<string> Valued = ["--string", "--bytes", "--numeric", "--out", "--caption", "--size"];

    private static readonly HashSet<string> Flags = ["--help"];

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

            // The identifier is checked before --out and --size, so when several options are
            // wrong, its error is the one reported.
            var id = Identifier(line);
            var outPath = line.Value("--out") ?? throw new ArgumentException("--out FILE is needed");
            var size = MarkerPainter.DefaultSize;
            // The default size stands when --size is absent. Otherwise TryParse overwrites it, and
            // the range tests after it see the parsed number, so the order of the conditions
            // matters. Signs and spaces already fail the parse.
            if (line.Value("--size") is string sizeText &&
                (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size) || size < MarkerPainter.MinimumSize || size > MarkerPainter.MaximumSize))
            {
                throw new ArgumentException($"--size must be a whole number from {MarkerPainter.MinimumSize} to {MarkerPainter.MaximumSize}");
            }

            // Painting comes before the folder is created, so an identifier or caption that the
            // painter refuses leaves nothing on disk. The caption is null when the option is
            // absent.
            var picture = MarkerPainter.Paint(id, size, caption: line.Value("--caption"));
            var full = Path.GetFullPath(outPath);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);

            // Write aside, then rename: an interrupted run never leaves half a picture.
            var aside = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
            // The temporary file sits in the target's own folder so that the move is a rename
            // within one volume, and the process id in its name keeps simultaneous runs from
            // sharing it.
            File.WriteAllBytes(aside, PngEncoder.Encode(picture));
            File.Move(aside, full, overwrite: true);
            output.WriteLine($"wrote {full}: {id.DataType} identifier {id}, {size}x{size} pixels");
            return 0;
        }
        catch (ArgumentException e)
        {
            errors.WriteLine($"overprint markers: {e.Message}");
            errors.WriteLine(Help);
            return 2;
        }
        catch (IOException e)
        {
            errors.WriteLine($"overprint markers: cannot write the picture: {e.Message}");
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            errors.WriteLine($"overprint markers: cannot write the picture: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Builds the identifier from whichever of the three options was given, and throws
    /// ArgumentException when the choice, the format or the length is wrong.
    /// </summary>
    private static VuMarkInstanceId Identifier(CommandLine line)
    {
        // Collects the identifier options that are present. Giving --string and --numeric together
        // yields two entries and giving none yields zero, and both are refused, so given[0] below
        // is the sole choice.
        var given = new[] { "--string", "--bytes", "--numeric" }.Where(line.Has).ToArray();
        if (given.Length != 1)
        {
            throw new ArgumentException("give exactly one of --string, --bytes and --numeric");
        }

        var value = line.Value(given[0])!;
        // The last arm stands for --numeric, the one name left. A further option added to the
        // array above needs its own arm, or its value would be parsed as a number.
        var id = given[0] switch
        {
            "--string" => VuMarkInstanceId.FromString(value),
            "--bytes" => VuMarkInstanceId.FromBytes(Hex(value)),
            _ => VuMarkInstanceId.FromNumber(ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ArgumentException($"--numeric must be a whole number from 0 to {ulong.MaxValue}")),
        };
        // The limit counts bytes, not characters: "é" takes two bytes in UTF-8, so accented text
        // reaches it sooner. Numeric identifiers are exempt because parsing as a ulong has already
        // bounded them.
        var capacity = MarkerLayout.Capacity(id.DataType);
        if (id.DataType != VuMarkIdType.Numeric && id.Bytes.Count > capacity)
        {
            throw new ArgumentException($"a {id.DataType} identifier holds at most {capacity} bytes; this one has {id.Bytes.Count}");
        }

        return id;
    }

    /// <summary>
    /// Translates the FormatException for an odd length or a non-hexadecimal digit into the
    /// ArgumentException that Run handles. "0AFF" gives the two bytes 0A and FF, while "ABC" is
    /// refused.
    /// </summary>
    private static byte[] Hex(string text)
    {
        try
        {
            return Convert.FromHexString(text);
        }
        catch (FormatException)
        {
            throw new ArgumentException("--bytes must be an even number of hexadecimal digits");
        }
    }
}
