/*
 * Runs the markers command in process: once for each identifier type, comparing the picture it
 * writes with one painted directly through MarkerPainter, and then with arguments it must refuse
 * with code 2, a reason and no file. Output goes to a temporary folder that the test instance owns
 * and Dispose deletes.
 */
using Overprint.Content.Commands;
using Overprint.Content.Imaging;
using Overprint.Content.Markers;
using Overprint.Platform.Tracking;
using Xunit;

namespace Overprint.Content.Tests.Commands;

public sealed class MarkersCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overprint-markers-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    [InlineData("--string", "ToyRobot", VuMarkIdType.String)]
    [InlineData("--bytes", "00ff10", VuMarkIdType.Bytes)]
    [InlineData("--numeric", "42", VuMarkIdType.Numeric)]
    public void WritesThePictureOfEachIdentifierType(string option, string value, VuMarkIdType type)
    {
        // The sub folder does not exist yet, so the command has to create it.
        var file = Path.Combine(folder, "sub", "marker.png");
        var output = new StringWriter();

        Assert.Equal(0, MarkersCommand.Run([option, value, "--out", file, "--size", "220", "--caption", "hi"], output, new StringWriter()));

        var id = type switch
        {
            VuMarkIdType.String => VuMarkInstanceId.FromString(value),
            VuMarkIdType.Bytes => VuMarkInstanceId.FromBytes(Convert.FromHexString(value)),
            _ => VuMarkInstanceId.FromNumber(42),
        };
        // Byte equality needs the identifier, size and caption to reach the painter unchanged.
        Assert.Equal(PngEncoder.Encode(MarkerPainter.Paint(id, 220, caption: "hi")), File.ReadAllBytes(file));
        Assert.Contains($"{type} identifier {value}", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Of the values refused here, 18446744073709551616 is 2 to the power 64, one more than an
    /// unsigned 64-bit number holds, and "abc" has an odd number of hex digits.
    /// </summary>
    [Theory]
    [InlineData("--out x.png")]
    [InlineData("--string a --numeric 1 --out x.png")]
    [InlineData("--string sixteen-bytes-xx --out x.png")]
    [InlineData("--bytes abc --out x.png")]
    [InlineData("--numeric -1 --out x.png")]
    [InlineData("--numeric 18446744073709551616 --out x.png")]
    [InlineData("--string a")]
    [InlineData("--string a --out x.png --size 10")]
    [InlineData("--string a --out x.png --colour red")]
    [InlineData("--string a --out x.png --size 100 --caption this-caption-does-not-fit")]
    public void BadArgumentsAreRefusedWithTheReasonAndWriteNothing(string args)
    {
        var errors = new StringWriter();
        var current = Environment.CurrentDirectory;
        // Only the exact word x.png is moved into the test folder, where the check for leftover
        // files looks.
        Assert.Equal(2, MarkersCommand.Run(args.Split(' ').Select(a => a == "x.png" ? Path.Combine(folder, a) : a).ToArray(), new StringWriter(), errors));
        Assert.StartsWith("overprint markers: ", errors.ToString(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(folder));
        Assert.Equal(current, Environment.CurrentDirectory);
    }
}
