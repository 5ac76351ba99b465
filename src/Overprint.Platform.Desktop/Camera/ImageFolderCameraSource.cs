using System.Globalization;
using OpenCvSharp;
using Overprint.Platform.Diagnostics;
using Overprint.Platform.Rendering;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// A folder of PNG or JPEG pictures played as the camera, in the order of their names, at a set frame rate on the
/// viewer's clock, looped. A picture that cannot be decoded, or that has more pixels than a picture may have
/// (read from its header, before decoding), is skipped with one line; the one before stays up.
/// </summary>
public sealed class ImageFolderCameraSource : ICameraSource, ICameraHealth
{
    /// <summary>Frames a second when none is given.</summary>
    public const double DefaultFrameRate = 30;

    private readonly string[] files;
    private readonly CameraOptics optics;
    private readonly Log? log;
    private readonly HashSet<int> refused = [];
    private CameraFrame? current;
    private int shownIndex = -1;
    private double? startedAt;
    private long sequence;

    /// <exception cref="CameraSetupException">The folder is missing or holds no pictures.</exception>
    public ImageFolderCameraSource(string folder, CameraOptics optics, double frameRate = DefaultFrameRate, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        this.optics = optics ?? throw new ArgumentNullException(nameof(optics));
        this.log = log;
        if (!(frameRate > 0 && frameRate <= 1000))
        {
            throw new CameraSetupException(string.Create(CultureInfo.InvariantCulture, $"a picture folder plays at 0 to 1000 frames a second, not {frameRate}"));
        }

        FrameRate = frameRate;
        Description = "picture folder " + folder;
        if (!Directory.Exists(folder))
        {
            throw new CameraSetupException($"the camera folder {folder} does not exist");
        }

        try
        {
            files = Directory.EnumerateFiles(folder)
                .Where(IsPicture)
                .Order(StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CameraSetupException($"the camera folder {folder} cannot be read ({e.Message})", e);
        }

        if (files.Length == 0)
        {
            throw new CameraSetupException($"the camera folder {folder} holds no PNG or JPEG pictures");
        }
    }

    public string Description { get; }

    public double FrameRate { get; }

    /// <summary>The pictures, in the order they play.</summary>
    public IReadOnlyList<string> Files => files;

    /// <summary>Set when no picture in the folder can be decoded.</summary>
    public string? Problem { get; private set; }

    public CameraIntrinsics Intrinsics(int width, int height) => optics.For(width, height);

    public CameraFrame? Frame(double time)
    {
        startedAt ??= time;
        // Whole frames from the start, so a picture's turn does not drift with the step's rounding.
        var index = (int)(Math.Floor(((time - startedAt.Value) * FrameRate) + 1e-6) % files.Length);
        if (index == shownIndex || refused.Count == files.Length)
        {
            return current;
        }

        shownIndex = index;
        if (refused.Contains(index))
        {
            return current;
        }

        // The header first: a small file can declare a picture far too large to decode.
        string? tooLarge = null;
        try
        {
            var header = ImageHeader.ReadFile(files[index]);
            if (!header.Fits())
            {
                tooLarge = header.TooLarge();
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Refuse(index, $"camera: {files[index]} is not a PNG or JPEG picture that can be decoded ({e.Message}); it is skipped", "can be decoded");
        }

        if (tooLarge is not null)
        {
            return Refuse(index, $"camera: {files[index]} is {tooLarge}; it is skipped", $"is small enough to show (the last is {tooLarge})");
        }

        var image = Cv2.ImRead(files[index], ImreadModes.Color);
        if (image.Empty())
        {
            image.Dispose();
            return Refuse(index, $"camera: {files[index]} is not a PNG or JPEG picture that can be decoded; it is skipped", "can be decoded");
        }

        current?.Image.Dispose();
        current = new CameraFrame(image, ++sequence);
        return current;
    }

    private CameraFrame? Refuse(int index, string line, string noneThat)
    {
        refused.Add(index);
        if (refused.Count == files.Length)
        {
            // The problem is the camera's one line then, naming the reason of the last.
            Problem = $"none of the pictures in the camera folder {Path.GetDirectoryName(files[0])} {noneThat}";
        }
        else
        {
            log?.Warning(line);
        }

        return current;
    }

    public void Dispose()
    {
        current?.Image.Dispose();
        current = null;
    }

    private static bool IsPicture(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
