using System.Globalization;
using System.Text.Json;
using Overprint.Vision;

namespace Overprint.Platform.Desktop.Camera;

/// <summary>
/// What is known of a camera's lens: a horizontal field of view, or a calibration measured at one frame size.
/// Either gives the intrinsics for the size the frames actually come in.
/// </summary>
public sealed class CameraOptics
{
    /// <summary>The horizontal field of view assumed without a calibration: a common laptop or USB webcam.</summary>
    public const double DefaultFieldOfView = 60;

    /// <summary>Largest calibration file read; a real one is a few lines.</summary>
    public const int MaxCalibrationBytes = 64 * 1024;

    private readonly double fieldOfView;
    private readonly CameraIntrinsics? calibration;

    private CameraOptics(double fieldOfView, CameraIntrinsics? calibration, string description)
    {
        this.fieldOfView = fieldOfView;
        this.calibration = calibration;
        Description = description;
    }

    /// <summary>For log lines: "a 60° field of view", "calibration cam.json (fx 812 at 1280x720)".</summary>
    public string Description { get; }

    public static CameraOptics Default { get; } = FromFieldOfView(DefaultFieldOfView);

    /// <summary>Square pixels, the principal point in the middle and this horizontal field of view (above 1, below 179 degrees).</summary>
    public static CameraOptics FromFieldOfView(double degrees)
    {
        if (!(degrees > 1 && degrees < 179))
        {
            throw new CameraSetupException(string.Create(CultureInfo.InvariantCulture, $"a camera's field of view lies between 1 and 179 degrees, not {degrees}"));
        }

        return new CameraOptics(degrees, null, string.Create(CultureInfo.InvariantCulture, $"a {degrees:0.#}° field of view"));
    }

    /// <summary>Reads a calibration file: a JSON object with fx, fy, cx, cy (pixels) and width, height (the frame size they were measured at).</summary>
    public static CameraOptics Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new CameraSetupException($"camera calibration {path} does not exist");
            }

            if (info.Length > MaxCalibrationBytes)
            {
                throw new CameraSetupException($"camera calibration {path} is {info.Length} bytes; a calibration is a small JSON object (fx, fy, cx, cy, width, height)");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CameraSetupException($"camera calibration {path} cannot be read ({e.Message})", e);
        }

        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>As <see cref="Load"/>, from the file's text; <paramref name="name"/> names it in messages.</summary>
    public static CameraOptics Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(json);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new CameraSetupException($"camera calibration {name} is not JSON ({e.Message})", e);
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new CameraSetupException($"camera calibration {name} must be a JSON object with fx, fy, cx, cy, width and height");
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (!keys.Add(property.Name))
            {
                throw new CameraSetupException($"camera calibration {name} has \"{property.Name}\" twice");
            }
        }

        double Number(string key)
        {
            if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw new CameraSetupException($"camera calibration {name} has no number \"{key}\" (it needs fx, fy, cx, cy, width and height)");
            }

            return d;
        }

        var width = Number("width");
        var height = Number("height");
        var fx = Number("fx");
        var fy = Number("fy");
        var cx = Number("cx");
        var cy = Number("cy");
        if (width < 1 || height < 1 || width > 65536 || height > 65536 || width != Math.Floor(width) || height != Math.Floor(height))
        {
            throw new CameraSetupException($"camera calibration {name}: width and height are the frame size in whole pixels (1 to 65536)");
        }

        if (fx <= 0 || fy <= 0)
        {
            throw new CameraSetupException($"camera calibration {name}: fx and fy are focal lengths in pixels, above 0");
        }

        // A focal length the frame size cannot go with puts the content at infinity or on top of the lens.
        var horizontal = FieldOfView(width, fx);
        var vertical = FieldOfView(height, fy);
        if (!(horizontal > 1 && horizontal < 179 && vertical > 1 && vertical < 179))
        {
            throw new CameraSetupException(string.Create(CultureInfo.InvariantCulture,
                $"camera calibration {name}: fx {fx:G4} and fy {fy:G4} at {width}x{height} make a field of view of {horizontal:0.###} by {vertical:0.###} degrees; a camera's lies between 1 and 179"));
        }

        if (fx / fy is < 0.25 or > 4)
        {
            throw new CameraSetupException(string.Create(CultureInfo.InvariantCulture,
                $"camera calibration {name}: fx {fx:G4} and fy {fy:G4} differ more than a camera's pixels do (at most 4 to 1)"));
        }

        if (cx <= 0 || cx >= width || cy <= 0 || cy >= height)
        {
            throw new CameraSetupException($"camera calibration {name}: the principal point (cx, cy) must lie inside the {width}x{height} frame");
        }

        var intrinsics = new CameraIntrinsics((int)width, (int)height, fx, fy, cx, cy);
        return new CameraOptics(0, intrinsics, string.Create(CultureInfo.InvariantCulture, $"calibration {name} (fx {fx:0.#} at {width}x{height})"));
    }

    private static double FieldOfView(double size, double focal) => 2 * Math.Atan(size / 2 / focal) * 180 / Math.PI;

    /// <summary>The intrinsics for frames of <paramref name="width"/> × <paramref name="height"/>; a calibration is scaled to that size.</summary>
    public CameraIntrinsics For(int width, int height)
    {
        if (calibration is not { } c)
        {
            return CameraIntrinsics.FromFieldOfView(width, height, fieldOfView);
        }

        if (c.Width == width && c.Height == height)
        {
            return c;
        }

        double sx = width / (double)c.Width;
        double sy = height / (double)c.Height;
        return new CameraIntrinsics(width, height, c.Fx * sx, c.Fy * sy, c.Cx * sx, c.Cy * sy);
    }

    /// <summary>Whether a calibration measured at another shape of frame is used for these frames (its scaling then stretches).</summary>
    public bool ShapeDiffers(int width, int height) =>
        calibration is { } c && Math.Abs((c.Width / (double)c.Height) - (width / (double)height)) > 0.01;
}
