/*
 * Tests ImageFolderCameraSource on pictures written into a temporary folder, where the grey level
 * of each picture is its number times 20. Picture writes them and Number reads the number back
 * from the frame shown for a given time. The tests cover order, timing and looping, then pictures
 * that have to be skipped. A skipped picture goes to the log while others can still be shown; if
 * none can, Frame gives null and Problem holds the reason.
 */
using OpenCvSharp;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Diagnostics;
using Xunit;

namespace Overprint.Platform.Desktop.Tests.Camera;

/// <summary>A folder of pictures as the camera: name order, the frame rate, the loop, and bad folders and pictures.</summary>
public sealed class ImageFolderCameraSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with an empty folder of its own
    /// and Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("overprint-camera-folder-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each picture's grey level is its number times 20.
    private void Picture(string name, int number, int width = 32, int height = 24)
    {
        // Numbers up to 12 fit, as 12 * 20 is 240 and a channel ends at 255.
        using var image = new Mat(height, width, MatType.CV_8UC3, Scalar.All(number * 20));
        Cv2.ImWrite(Path.Combine(folder, name), image);
    }

    /// <summary>
    /// Whole-number division drops the remainder, so levels 60 to 79 all read as 3.
    /// </summary>
    private static int Number(CameraFrame? frame) => frame!.Image.At<Vec3b>(0, 0).Item0 / 20;

    [Fact]
    public void Plays_pictures_in_name_order_at_its_rate_and_loops_skipping_other_files()
    {
        // Written out of name order, so the order in which the files were made cannot pass for the
        // sorted one.
        Picture("b-02.jpg", 2);
        Picture("a-01.png", 1);
        Picture("c-03.JPEG", 3);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a picture");
        using var source = new ImageFolderCameraSource(folder, CameraOptics.Default, frameRate: 4);
        Assert.Equal(["a-01.png", "b-02.jpg", "c-03.JPEG"], source.Files.Select(Path.GetFileName));
        (double Time, int Number)[] expected = [(10, 1), (10.2, 1), (10.25, 2), (10.5, 3), (10.75, 1), (11.0, 2), (13.5, 3)];
        // At 4 pictures a second each lasts 0.25 s, counted from the first ask at 10. For 13.5
        // that is 3.5 * 4 = 14 steps, and 14 mod 3 = 2 gives the third picture.
        Assert.Equal(expected.Select(e => e.Number), expected.Select(e => Number(source.Frame(e.Time))));
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_is_skipped_with_one_line_and_the_one_before_stays()
    {
        Picture("1.png", 1);
        File.WriteAllBytes(Path.Combine(folder, "2.png"), [1, 2, 3, 4]);
        Picture("3.png", 3);
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var source = new ImageFolderCameraSource(folder, CameraOptics.Default, frameRate: 1, log);
        // The bad picture is due at 1 and, after the loop, again at 4. Picture 1 stays both times,
        // yet the log gets a single line.
        Assert.Equal([1, 1, 3, 1, 1], new[] { 0.0, 1, 2, 3, 4 }.Select(t => Number(source.Frame(t))));
        var line = Assert.Single(lines.Lines);
        Assert.Contains("2.png is not a PNG or JPEG picture that can be decoded", line.Text, StringComparison.Ordinal);
        // Problem stays null, because the folder still has pictures to show.
        Assert.Null(source.Problem);
    }

    [Fact]
    public void A_picture_with_too_many_pixels_is_skipped_from_its_header_and_a_folder_of_only_such_says_so()
    {
        // A header is all it takes: a decoder would allocate the 20000x20000 it declares.
        Picture("1.png", 1);
        // 20000 x 20000 is 400,000,000 pixels, far over the limit of 16,777,216.
        File.WriteAllBytes(Path.Combine(folder, "2.png"), HugePng(20000, 20000));
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using (var source = new ImageFolderCameraSource(folder, CameraOptics.Default, frameRate: 1, log))
        {
            Assert.Equal([1, 1, 1], new[] { 0.0, 1, 2 }.Select(t => Number(source.Frame(t))));
            var line = Assert.Single(lines.Lines);
            Assert.StartsWith("camera: ", line.Text, StringComparison.Ordinal);
            Assert.Contains("2.png is 20000x20000 pixels, more than the 16,777,216 a picture may have", line.Text, StringComparison.Ordinal);
        }

        File.Delete(Path.Combine(folder, "1.png"));
        // Drops the line of the first source, so the last assertion sees only what the second one
        // logs.
        lines.Clear();
        using var only = new ImageFolderCameraSource(folder, CameraOptics.Default, log: log);
        Assert.Null(only.Frame(0));
        Assert.Contains("20000x20000 pixels", only.Problem, StringComparison.Ordinal);
        // With nothing left to show, the reason is given in Problem and is not logged as well.
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// Builds the 8 signature bytes and one 25-byte IHDR chunk: length, type, 13 bytes of data and
    /// a checksum, which is left at zero. There is no image data, so only a reader that stops at
    /// the header can report the size.
    /// </summary>
    private static byte[] HugePng(int width, int height)
    {
        var bytes = new byte[8 + 25];
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(bytes);
        // PNG stores its numbers big-endian. The length 13 counts the chunk's data only, not its
        // type or checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        // Bit depth 8 and colour type 2, which is plain RGB.
        bytes[24] = 8;
        bytes[25] = 2;
        return bytes;
    }

    [Fact]
    public void A_folder_of_pictures_none_of_which_decodes_says_so()
    {
        // The name alone gets the file accepted by the constructor; that it cannot be decoded
        // shows once a frame is asked for.
        File.WriteAllBytes(Path.Combine(folder, "1.png"), [1, 2, 3]);
        using var source = new ImageFolderCameraSource(folder, CameraOptics.Default);
        Assert.Null(source.Frame(0));
        Assert.Contains("none of the pictures", source.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_or_missing_folder_is_refused_with_the_reason()
    {
        // A text file does not count as a picture, so this folder is refused as empty, already in
        // the constructor.
        File.WriteAllText(Path.Combine(folder, "readme.txt"), "");
        Assert.Contains("holds no PNG or JPEG pictures", Assert.Throws<CameraSetupException>(() => new ImageFolderCameraSource(folder, CameraOptics.Default)).Message, StringComparison.Ordinal);
        Assert.Contains("does not exist", Assert.Throws<CameraSetupException>(() => new ImageFolderCameraSource(Path.Combine(folder, "gone"), CameraOptics.Default)).Message, StringComparison.Ordinal);
    }
}
