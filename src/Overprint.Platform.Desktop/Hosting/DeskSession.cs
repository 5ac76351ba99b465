using System.Globalization;
using System.Numerics;
using Overprint.Platform.Desktop.Camera;
using Overprint.Platform.Desktop.Input;
using Overprint.Platform.Desktop.Rendering;
using Overprint.Platform.Desktop.Simulation;
using Overprint.Platform.Desktop.Tracking;
using Overprint.Platform.Scene;
using Overprint.Platform.Time;
using Overprint.Platform.Tracking;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Hosting;

/// <summary>
/// What the phone's camera sees: the virtual desk with its prints and VuMarks, the phone over it and the simulated
/// tracking of what is in view; or, in camera mode, a real camera's pictures and the tracking read from them.
/// </summary>
internal sealed class DeskSession : IDisposable
{
    private readonly World world;
    private readonly CloudRecognitionClient? cameraCloud;
    private readonly Lazy<DeskPixelPrints>? cameraPrints;
    private readonly Task<(DeskItem Item, byte[]? Bytes, string? Error)[]>? pictureFetch;
    private bool picturesLoaded;

    public DeskSession(World world, HostSettings settings, TargetDatabase? database, Func<string, byte[]?>? pictureSource)
    {
        this.world = world;
        Items = database is null ? [] : DeskLayout.Place(database);
        pictureFetch = pictureSource is null ? null : FetchPictures(pictureSource);
        Desk = new DeskSimulation(Items) { CloudError = settings.CloudError, RoundTrip = settings.RoundTrip };
        Tracking = new DeskTrackingSource(world, Desk, settings.DeviceTrackerPresent)
        {
            CloudInitError = settings.CloudInitError,
            Viewport = new Vector2(settings.Width, settings.Height),
            Pixels = settings.DeskPixels && pictureSource is not null ? new DeskPixelMarkers(Items, pictureSource) : null,
            PrintPixels = settings.DeskPixels && settings.RecognitionService is not null && pictureSource is not null ? new DeskPixelPrints(Items, pictureSource) : null,
            CloudClient = settings.DeskPixels && settings.RecognitionService is { } service && pictureSource is not null
                ? new CloudRecognitionClient(service) { WaitForAnswers = world.Clock is FixedStepClock, ForcedError = settings.CloudError }
                : null,
        };
        world.Tracking.Source = Tracking;
        if (settings.Camera is { } choice)
        {
            // The camera's pictures, not the desk, feed tracking; the desk is kept, but neither drawn nor moved.
            Camera = choice.Open(world.Log, world.Clock is FixedStepClock);
            world.Services.Set(Camera.Status);
            cameraCloud = settings.RecognitionService is { } address
                ? new CloudRecognitionClient(address) { WaitForAnswers = world.Clock is FixedStepClock }
                : null;
            // The prints' own pictures give the tracker their features, so a print lost from view is found again by
            // them; they are fetched when the first print is found, not at start.
            var items = Items;
            cameraPrints = pictureSource is null ? null : new Lazy<DeskPixelPrints>(() => new DeskPixelPrints(items, pictureSource));
            var prints = cameraPrints;
            CameraTracking = new CameraTrackingSource(world, Camera, cameraCloud, settings.DeviceTrackerPresent)
            {
                Database = database,
                CloudInitError = settings.CloudInitError,
                References = prints is null ? null : name => prints.Value.Reference(name),
            };
            world.Tracking.Source = CameraTracking;
        }
    }

    public IReadOnlyList<DeskItem> Items { get; }

    public DeskSimulation Desk { get; }

    public DeskTrackingSource Tracking { get; }

    /// <summary>The camera in camera mode, else null.</summary>
    public CameraFeed? Camera { get; }

    public CameraTrackingSource? CameraTracking { get; }

    /// <summary>The camera frame drawn last, in camera mode.</summary>
    public CameraFrame? CameraFrame { get; private set; }

    /// <summary>The desk image, once the window is open.</summary>
    public DeskBackdrop? Backdrop { get; private set; }

    /// <summary>The camera's picture on the screen, in camera mode once the window is open.</summary>
    public CameraBackdrop? CameraBackdrop { get; private set; }

    /// <summary>Makes the desk's and the camera's images, which need the window's GL.</summary>
    public void OpenBackdrops(Func<bool> backdropVisible)
    {
        Backdrop = new DeskBackdrop(Items);
        CameraBackdrop = Camera is null ? null : new CameraBackdrop();
        if (Camera is null && backdropVisible())
        {
            // A scene that starts on the desk has its prints at their true shapes from its first step.
            EnsurePictures();
        }
    }

    public void DisposeBackdrops()
    {
        Backdrop?.Dispose();
        CameraBackdrop?.Dispose();
    }

    /// <summary>Moves the phone by the keys and the wheel; the camera in camera mode is not moved from here.</summary>
    public void MovePhone(KeyboardState keys, float wheel, float seconds, float aspect)
    {
        if (Camera is null)
        {
            PhoneControls.Apply(Desk.Phone, keys, wheel, seconds, Items, aspect);
        }
    }

    /// <summary>After the engine's frame: the frame the tracker read is the one drawn, so content and picture agree.</summary>
    public void TakeCameraFrame()
    {
        if (Camera is not null)
        {
            CameraFrame = CameraTracking!.LastFrame ?? Camera.Frame(world.Time.RealTimeSinceStartup);
        }
    }

    // Both clouds carry the error: the desk's own and, in pixel mode, the recognition service's client.
    public void SetCloudError(CloudUpdateError? error)
    {
        Desk.CloudError = error;
        if (Tracking.CloudClient is { } client)
        {
            client.ForcedError = error;
        }
    }

    public void SetCloudInitError(CloudInitError? error)
    {
        Tracking.CloudInitError = error;
        if (CameraTracking is not null)
        {
            CameraTracking.CloudInitError = error;
        }
    }

    // Before the desk is first drawn or the phone framed on an item: the pictures give the prints their shapes.
    public void EnsurePictures()
    {
        if (picturesLoaded || Backdrop is null)
        {
            return;
        }

        picturesLoaded = true;
        if (pictureFetch is null)
        {
            return;
        }

        foreach (var (item, bytes, error) in pictureFetch.GetAwaiter().GetResult())
        {
            if (error is not null)
            {
                world.Log.Warning($"desk: picture {item.Picture} could not be fetched ({error})");
            }
            else if (bytes is not null && !Backdrop.SetPicture(item, bytes))
            {
                world.Log.Warning($"desk: picture {item.Picture} is not a PNG or JPEG image");
            }
        }
    }

    // The desk is the camera image: shown while the scene's backdrop object is active, or, in a scene
    // without one, while it has an AR camera.
    public bool BackdropVisible()
    {
        var plane = world.FindIncludingInactive("BackgroundPlane");
        return plane is not null ? plane.ActiveInHierarchy : world.Find("ARCamera") is not null;
    }

    /// <summary>The legend's status: where the phone is, the fingers down and what is tracked; or the camera's state.</summary>
    public List<string> StatusLines(IReadOnlyList<FingerTouch> fingers)
    {
        if (Camera is not null)
        {
            return [CameraStatusLine()];
        }

        var p = Desk.Phone;
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture,
                $"phone over ({p.Focus.X:0.0}, {p.Focus.Z:0.0}), {p.Distance:0.0} away, tilt {p.Tilt:0}°, heading {p.Heading:0}°  ·  {Raylib.GetFPS()} fps"),
        };
        if (fingers.Count > 0)
        {
            lines.Add(string.Join("  ", fingers.Select(f => string.Create(CultureInfo.InvariantCulture, $"finger {f.FingerId} {f.Phase} at ({f.Position.X:0}, {f.Position.Y:0}) taps {f.TapCount}"))));
        }

        lines.AddRange(Desk.Targets.Where(t => t.Status != TrackableStatus.NoPose || t.Sight.Level != SightLevel.Out)
            .Select(t => $"{(t.Item.Kind == DeskItemKind.Print ? "print" : "VuMark")} {t.Item.Name}: {t.Status} ({t.Coverage.InView:P0} in view)"));
        return lines;
    }

    public void Dispose()
    {
        Tracking.Pixels?.Dispose();
        Tracking.PrintPixels?.Dispose();
        Tracking.CloudClient?.Dispose();
        CameraTracking?.Dispose();
        if (cameraPrints is { IsValueCreated: true })
        {
            cameraPrints.Value.Dispose();
        }

        Camera?.Dispose();
        cameraCloud?.Dispose();
    }

    private string CameraStatusLine()
    {
        var size = Camera!.StreamSize is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height}") : "no picture yet";
        var frame = CameraFrame is { } f ? string.Create(CultureInfo.InvariantCulture, $", frame {f.Sequence}") : "";
        return $"{Camera.Description}: {size}{frame}{(Camera.Status.Problem is { } p ? " · " + p : "")}  ·  {Raylib.GetFPS()} fps";
    }

    // The pictures' bytes come on a pool thread from the start, so neither the menu's first frame nor the
    // desk's waits for the whole fetch.
    private Task<(DeskItem Item, byte[]? Bytes, string? Error)[]> FetchPictures(Func<string, byte[]?> source)
    {
        var items = Items;
        return Task.Run(() => items.Select(item =>
        {
            try
            {
                return (item, source(item.Picture), (string?)null);
            }
            catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                return (item, (byte[]?)null, e.Message);
            }
        }).ToArray());
    }
}
